/*
 * Sends experience documents through the editor and compares the JSON that comes back. Open stores
 * a document as a new experience, loads the editor on it and returns a RoundTrip that remembers
 * the document and its opening version. SaveAndFetch saves from the editor and reads the stored
 * JSON, and Expected then derives from the original document what should have been stored, so it
 * has to come after the save. A test that changes something in the editor makes the same change to
 * the expected JSON. One test skips Open, because its load is meant to fail.
 */
using System.Text.Json.Nodes;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using Miravex.Tests.Content;

namespace Miravex.Tests.Editor;

/// <summary>
/// An experience opened in the editor scene as the application opens one (fetched, its assets downloaded, its
/// objects assembled, its slides built, slide 1 shown) and saved again keeps every member of its document:
/// the shipped experiences and hand-written documents that hold every member of every record kind, saved
/// without a change, and with one change that is then the only difference.
/// </summary>
[Collection("backend")]
public class EditorRoundTripTests : EditorSceneTestBase
{
    public const string BenchId = "RoundTripBench", ClipId = "RoundTrip_Clip";
    // the record fields of the hand-written experiences: quotes, emoji, right-to-left text, a tab and a newline
    public const string Name = "Gallery \"tour\" ✓ 🎨", Description = "Line one\nLine two\twith a tab, \"quoted\" and عربي";
    public static readonly List<string> Tags = new() { "demo", "مرحبا" };

    public EditorRoundTripTests()
    {
        // a template object of three meshes: the bench's back is its own, seat and legs are its parts
        ContentCatalogue.Shared.Register(BenchId, Bench, ContentCatalogueLabels.TemplateExperienceAssetsLabel(BenchId));
        // The upload reports through one of two callbacks, and the pump runs until either has set
        // its variable. The fallback text matters: a failure without a message would otherwise
        // leave both null and the pump waiting.
        string failure = null, answer = null;
        Client.AsyncUploadAsset(Tenant, Project, new byte[] { 0, 0, 0, 0x18, 0x66, 0x74, 0x79, 0x70 }, ClipId, null, "Clip \"one\"", "Video", "",
            "Videos", new List<string> { "clip" }, "clip.mp4", "video/mp4", "", null, a => answer = a, f => failure = f.ResultMessage ?? "failed");
        Pump(() => answer != null || failure != null);
        Assert.True(failure == null, failure);
    }

    public override void Dispose()
    {
        ContentCatalogue.Shared.Unregister(BenchId); // the catalogue outlives the test
        base.Dispose();
    }

    /// <summary>
    /// Handed to the catalogue as a factory, so it builds a fresh template on each call. The
    /// materials carry different names, Back, Seat and Legs, which keeps the three parts
    /// distinguishable.
    /// </summary>
    private static Node Bench()
    {
        var root = Node.NewTemplate(BenchId);
        root.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(0.1f);
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = "Back", color = new Color(0.5f, 0.3f, 0.2f, 1f) };
        foreach (var name in new[] { "Seat", "Legs" })
        {
            var part = Node.NewTemplate(name); // outside every scene, as the whole template is
            part.transform.SetParent(root.transform, false);
            part.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(0.1f);
            part.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = name, color = Color.gray };
        }
        return root;
    }

    public static TheoryData<string, bool> Shipped => new()
    {
        { "MiravexTemplate_ShapesShowcase", false },
        { "MiravexTemplate_SolarSystem", false },
        { "MiravexTemplate_FloorLayout", false },
        { "MiravexTest_SingleCube", true },
        { "MiravexTest_EmptySlides", true },
        { StandInContent.MixedMediaId, true },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_experience_opened_and_saved_without_change_keeps_its_document(string id, bool isTest)
    {
        var trip = Open(ShippedDocument(id, isTest));
        string stored = trip.SaveAndFetch();
        DocumentDiff.AssertSame(trip.Expected(stored), stored);
    }

    /// <summary>
    /// The second value is the experience type; for "marker" the marker picture is stored along
    /// with the document.
    /// </summary>
    public static TheoryData<string, string> HandWritten => new()
    {
        { "EveryRecordKind.json", "simple" },
        { "MarkerExperience.json", "marker" },
        { "SurfaceExperience.json", "surface" },
    };

    [Theory]
    [MemberData(nameof(HandWritten))]
    public void A_hand_written_experience_opened_and_saved_without_change_keeps_every_member(string fixture, string type)
    {
        var trip = Open(Fixture(fixture), type);
        string stored = trip.SaveAndFetch();
        DocumentDiff.AssertSame(trip.Expected(stored), stored);
        // Expected copies name, description and tags from this same record, so the document
        // comparison alone could not notice if the save had damaged them. Here they are checked
        // against the constants they were created with.
        var record = Stored(trip.Id);
        Assert.Equal((Name, Description), (record.name, record.description));
        Assert.Equal(Tags, record.tags);
        // Types other than marker must have no picture, and null and empty text count as the same
        // here.
        Assert.Equal(type == "marker" ? MarkerPicture : "", record.marker_data ?? "");
    }

    [Fact]
    public void Root_members_the_editor_never_fills_come_back_as_another_writer_left_them()
    {
        // The members are added before the document is stored, so they are part of what Expected
        // starts from and any that the save drops shows up as a difference.
        var root = JsonNode.Parse(Fixture("SurfaceExperience.json")).AsObject();
        root["ExpIcon"] = "icon-7";
        root["ExpCategory"] = "Showroom";
        root["ExpLocation"] = JsonNode.Parse("""{"Latitude":52.52,"Longitude":13.405,"Altitude":34.5}""");
        root["ExpRelatedExperiences"] = JsonNode.Parse("""["elsewhere-1","elsewhere-2"]""");
        root["ExperienceSettings"] = JsonNode.Parse("""{"ExpSettingsId":"settings-1"}""");
        var trip = Open(root.ToJsonString(), "surface");
        string stored = trip.SaveAndFetch();
        DocumentDiff.AssertSame(trip.Expected(stored), stored);
    }

    [Fact]
    public void One_object_moved_on_slide_2_and_one_colour_changed_on_slide_3_are_the_only_differences()
    {
        var trip = Open(Fixture("EveryRecordKind.json"));
        var e = Editor;
        e.ShowInWorkSpace(2, true, true);
        var crate = Object(e, "00000000-0000-4000-8000-000000000010");
        Host.StepSeconds(10f); // the glide to slide 2's pose has landed
        // Only x really moves: the expected document below changes x alone, so 0.25 and 1 have to
        // match the y and z already stored.
        crate.transform.localPosition = new Vector3(0.75f, 0.25f, 1f);
        e.ShowInWorkSpace(3, true, true);
        var ball = Object(e, "00000000-0000-4000-8000-000000000011");
        ball.GetComponent<AllObjectData>().SetObjectColor(new Color(0.25f, 0.5f, 0.75f, 1f), false);
        e.SaveNewEdits();
        string stored = trip.SaveAndFetch();

        var expected = JsonNode.Parse(trip.Expected(stored));
        var objects = expected["ExpObjects"].AsArray();
        // The page argument indexes the object's own list of states and is not a slide number: the
        // crate's state on slide 2 and the ball's on slide 3 are both at index 1.
        JsonNode State(string id, int page) => objects.First(o => (string)o["ExpObjectId"] == id)["ExpObjectBehaviouralProperties"][page]["ExpObjectProperty"];
        // The new values, 0.75 here and 0.25, 0.5 and 0.75 for the colour, are exact in binary, so
        // going through float adds no rounding digits to the JSON.
        State("00000000-0000-4000-8000-000000000010", 1)["ExpObjectTransformProperties"]["ObjectTransformPosition"]["x"] = 0.75;
        var colour = State("00000000-0000-4000-8000-000000000011", 1)["ExpObjectMaterials"][0]["ExpMaterialColor"];
        (colour["ExpColorRComponent"], colour["ExpColorGComponent"], colour["ExpColorBComponent"]) = (0.25, 0.5, 0.75);
        DocumentDiff.AssertSame(expected.ToJsonString(), stored);
    }

    [Theory]
    [InlineData("MarkerExperience.json", "marker")]
    [InlineData("SurfaceExperience.json", "surface")]
    public void A_marker_and_a_surface_experience_saved_and_reopened_keep_marker_planes_and_their_looks(string fixture, string type)
    {
        var trip = Open(Fixture(fixture), type);
        // The second opening reads what the first one saved, so a value that is written but not
        // read back properly shows up here.
        trip.SaveAndFetch();
        State.SelectedExperienceID = trip.Id;
        var e = OpenEditor();
        Assert.True(e.isExpLoaded);
        if (type == "marker")
        {
            var marker = e.m_MarkerExperienceManager.ExperienceMarkerList.Single();
            Assert.Equal(("MiravexMarker_42", 0), (marker.ExpMarkerId, marker.ExpMarkerIndex));
            // The offset is held at a thousandth of the number in the field: 12.5 is kept as
            // 0.0125. Multiplying back by 1000 in float is not exact, hence the comparer.
            Assert.Equal((12.5f, -3f), (e.m_CurrentExpPositionOffset.x * 1000f, e.m_CurrentExpPositionOffset.z * 1000f), new Tolerance());
            Assert.Equal("12.5", e.ExpARPositioningOffsetXInputField.text);
            Assert.Equal(MarkerPicture, e.mServerExperienceDetailDataEntity.marker_data);
            return;
        }
        var plane = Object(e, "00000000-0000-4000-8000-000000000091").GetComponent<AllObjectData>();
        Assert.True(plane.node.activeSelf);
        // Single also fails when the plane came back with more than one material or none.
        var look = plane.GetMeshMaterials().Single();
        Assert.Equal(new Color(0.4f, 0.6f, 0.2f, 0.8f), look.color);
        Assert.Equal(12, plane.GetModelMaterialIndex());
        Assert.Equal(4, plane.mObjectAssetData.ExpObjectPolygonVertices.Count);
        e.ShowInWorkSpace(2, true, true);
        // The plane is only switched off on slide 2. Its node stays in the grid, so the reference
        // is still good.
        Assert.False(plane.node.activeSelf);
    }

    /// <summary>
    /// The rows combine a type with an asset id that is missing, empty or, for the web view, an
    /// ordinary word.
    /// </summary>
    [Theory]
    [InlineData("3D", null)]
    [InlineData("2DImage", "")]
    [InlineData("LocalPrefab", null)]
    [InlineData("WebView", "Sunset")]
    public void An_object_that_cannot_be_made_fails_the_load_with_retry_instead_of_vanishing_from_the_next_save(string type, string assetId)
    {
        var root = JsonNode.Parse(Fixture("SurfaceExperience.json")).AsObject();
        var box = root["ExpObjects"][1].AsObject();
        box["ExpObjectType"] = type;
        box["ExpObjectAssetData"]["ExpAssetId"] = assetId;
        // An object's type is written twice, in the object list and in the object list of each
        // page. Both are changed, so that the load fails over the object and not over a
        // contradiction in the document.
        foreach (var page in root["ExpPages"].AsArray()) page["ExpPageContent"]["ExpPageObjects"][1]["ExpPageObjectType"] = type;
        // Open cannot be used here, since it asserts that the experience has loaded without an
        // error popup.
        Id = CreateOwn(root.ToJsonString(), "surface");
        State.SelectedExperienceID = Id;
        Host.LoadScene(SceneIndices.Editor);
        WaitForLoad();
        // The experience must not count as loaded, since saving a scene that lacks the object
        // would write a document without it.
        Assert.False(Editor.isExpLoaded);
        Assert.True(ErrorPopup.node.activeSelf);
        Assert.Equal(CreatorProduct_MainScene.AssemblyFailureText, ErrorPopup.Content.text);
        Assert.Equal(("Cancel", "Retry"), (ErrorPopup.BtnLeftTxt.text, ErrorPopup.BtnRightTxt.text));
    }

    // ------------------------------------------------------------------ support

    private string Id;

    private const string MarkerPicture = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR4nGP4z8DwHwyBNBgAAEnICff5q7YNAAAAAElFTkSuQmCC";

    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3;
        /// <summary>
        /// Two pairs can be equal within the tolerance and still differ in their bits, so a hash of
        /// the values could contradict Equals. A constant never does.
        /// </summary>
        public int GetHashCode((float, float) o) => 0;
    }

    private static string Fixture(string name)
    {
        // Fixtures are resources embedded in the test assembly. A wrong name yields a null stream,
        // which is turned into an error that names the fixture.
        using var stream = typeof(EditorRoundTripTests).Assembly.GetManifestResourceStream("roundtrip/" + name)
            ?? throw new InvalidOperationException("no fixture " + name);
        using var reader = new StreamReader(stream);
        // stored compact, as every writer of the format writes it
        return JsonNode.Parse(reader.ReadToEnd()).ToJsonString();
    }

    /// <summary>
    /// Looks only at the direct children of the grid. Children without AllObjectData are passed
    /// over, and First throws if the id is not there.
    /// </summary>
    private static Node Object(CreatorProduct_MainScene e, string id) =>
        e.ParentGrid.Children.Select(t => t.node).First(n => n.GetComponent<AllObjectData>()?.mObjectId == id);

    private string CreateOwn(string document, string type)
    {
        string id = Guid.NewGuid().ToString();
        var added = Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncSaveExperience("", id, Name, document,
            Tags, "general", Description, "", new List<string>(), type, type == "marker" ? MarkerPicture : "", Tenant, Project, null, r, e)));
        // The callers go on with the uuid from the answer, not with the id that was sent.
        return added.data.uuid;
    }

    private RoundTrip Open(string document, string type = "simple")
    {
        var trip = new RoundTrip(this, document) { Id = CreateOwn(document, type) };
        // Read before the editor opens, because Expected needs the version the save started from,
        // and the record may have moved on by then.
        trip.OpenedVersion = Stored(trip.Id).version;
        // Has to be set before OpenEditor, since the editor scene takes the experience to load
        // from this state.
        State.SelectedExperienceID = trip.Id;
        var e = OpenEditor();
        Assert.False(ErrorPopup.node.activeSelf, "the experience did not open: " + ErrorPopup.Content.text);
        Assert.True(e.isExpLoaded);
        return trip;
    }

    private sealed class RoundTrip
    {
        private readonly EditorRoundTripTests _t;
        private readonly string _document;
        public string Id, OpenedVersion;

        public RoundTrip(EditorRoundTripTests t, string document)
        {
            _t = t;
            _document = document;
        }

        public string SaveAndFetch()
        {
            // Null means that the callback has not come yet, so a save that reports false ends the
            // wait and fails the assertion instead of pumping on.
            bool? saved = null;
            Editor.SaveExperience(ok => saved = ok, true);
            _t.Pump(() => saved != null);
            Assert.True(saved);
            return _t.Stored(Id).json_data;
        }

        /// <summary>
        /// The document as it went in, with the members the backend record is the authority for taken from the
        /// record (the version being the one the save started from) and the time of the write.
        /// </summary>
        public string Expected(string stored)
        {
            var record = _t.Stored(Id);
            var root = JsonNode.Parse(_document).AsObject();
            // The only member here that comes from before the save; the record fetched above
            // already reflects the state after it.
            root["ExpVersion"] = OpenedVersion;
            root["ExpUUID"] = record.uuid;
            root["ExpName"] = record.name;
            root["ExpDescription"] = record.description;
            // Tags that are null stay null, so a missing list and an empty one remain different in
            // the comparison.
            root["ExpSearchtag"] = record.tags == null ? null : new JsonArray(record.tags.Select(t => (JsonNode)t).ToArray());
            // The write time cannot be predicted, so it is taken from the result and never counts
            // as a difference. The clone is needed because a JsonNode can have only one parent.
            root["ExpModifiedDateTime"] = JsonNode.Parse(stored)["ExpModifiedDateTime"]?.DeepClone();
            return root.ToJsonString();
        }
    }

    /// <summary>
    /// Asks the backend anew on each call, so the checks see what was stored and not what the
    /// editor holds in memory.
    /// </summary>
    private ServerExperienceDetailDataEntity Stored(string id)
    {
        var answer = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(id, null, Tenant, Project, null, null, r, e)));
        return answer.data;
    }
}
