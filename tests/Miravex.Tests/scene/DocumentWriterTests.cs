/*
 * Checks how slides, their objects, assets, voice-overs and markers are turned into the
 * experience's JSON text, and what the same call changes in the working record. The helpers build
 * slides from picture objects and a record with known contents; Write passes both to the data
 * interface, which returns the text, or null on failure, and updates the record's asset ids and
 * marker image in place. Tests therefore look at two results: the parsed document and the record
 * afterwards. The failure cases fix the order of work: objects are checked before the record is
 * touched, and the record is updated before the text is serialised.
 */
using System.Text.Json.Nodes;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Tests.Document;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Slides and their objects written back into the experience document, and the working record brought up to date.</summary>
public class DocumentWriterTests : ObjectTestBase
{
    private static WorkSpace Slide(int number, string description, params AllObjectData[] objects)
    {
        var slide = new Node("Slide " + number).AddComponent<WorkSpace>();
        slide.WorkspaceIndex = number;
        slide.WorkspaceDescription = description;
        foreach (var o in objects) slide.AddObjectToWorkspace(o.node);
        // Runs last, when number, description and objects are all in place.
        slide.SaveCurrentWorkspace();
        return slide;
    }

    /// <summary>
    /// Id and name are the same text, so expected lists can be read directly. The built-in flag
    /// decides whether the id is also added to the record.
    /// </summary>
    private static ExpObjectAssetData Asset(string id, bool builtIn = false, string type = "2DImage") =>
        new() { ExpAssetId = id, ExpAssetName = id, ExpAssetType = type, ExpAssetIsDefault = builtIn };

    /// <summary>
    /// Replaces the asset of the base class's picture, so two objects can be made to share one
    /// asset id.
    /// </summary>
    private static AllObjectData PictureOn(string id, ExpObjectAssetData asset)
    {
        var o = Picture(id, Vector3.zero);
        o.ExpImageComponent.mExpImageAssetData = asset;
        return o;
    }

    /// <summary>
    /// The assets go into a growable list because the writer appends to it. The marker_data text is
    /// no encoded image; finding it unchanged proves the writer left it alone.
    /// </summary>
    private static ServerExperienceDetailDataEntity Record(string type = "simple", params string[] assets) => new()
    {
        version = "4", uuid = "exp-1", name = "Tour", description = "A tour", tags = new List<string> { "a", "b" }, type = type,
        assets = assets.ToList(), marker_data = "earlier image",
    };

    /// <summary>
    /// Besides returning the text this changes the record passed in, so a second call with the same
    /// record starts from the first call's result.
    /// </summary>
    private string Write(ServerExperienceDetailDataEntity record, params WorkSpace[] slides) =>
        DataInterface.CreateExperienceJSONString(slides.ToList(), record);

    private static IEnumerable<string> Ids(JsonNode list, string key) =>
        list.AsArray().Select(n => (string)n[key]);

    /// <summary>
    /// The shared object sits on three slides and the sunset asset belongs to two objects, yet each
    /// appears once in the document's lists.
    /// </summary>
    [Fact]
    public void Objects_and_assets_are_stored_once_in_order_of_first_mention_and_every_slide_lists_its_own()
    {
        var voice = new ExpObject { ExpObjectId = "voice", ExpObjectType = "Voiceover", ExpObjectAssetData = Asset("voice-clip", type: "Voiceover") };
        var shared = PictureOn("shared", Asset("sunset"));
        // An extra asset used by the object besides its image; it is listed straight after the
        // image's own.
        shared.AddAssociatedAssetUsage(Asset("crate"), false);
        var second = PictureOn("second", Asset("sunset"));
        var cube = PictureOn("cube", Asset("Cube", builtIn: true, type: "3D"));
        var one = Slide(1, "Welcome", shared, cube);
        var two = Slide(2, "Middle", second, shared);
        var three = Slide(3, "", shared);
        // The voice-over is set with no audio clip loaded; its object data alone is enough for it
        // to be written.
        two.SetVoiceOverInWorkspace(voice, (Miravex.Platform.Audio.AudioClip)null);
        var record = Record("simple", "kept-from-before", "sunset");

        var doc = JsonNode.Parse(Write(record, one, two, three));

        Assert.Equal(new[] { one.m_WorkspaceId, two.m_WorkspaceId, three.m_WorkspaceId }, Ids(doc["ExpPages"], "ExpPageId"));
        Assert.Equal(new[] { 1, 2, 3 }, doc["ExpPages"].AsArray().Select(p => (int)p["ExpPageIndex"]));
        // The voice stands before second although both belong to slide 2, so a slide's voice-over
        // is collected ahead of its objects.
        Assert.Equal(new[] { "shared", "cube", "voice", "second" }, Ids(doc["ExpObjects"], "ExpObjectId"));
        Assert.Equal(new[] { "sunset", "crate", "Cube", "voice-clip" }, Ids(doc["ExpAssets"], "ExpAssetId"));
        // the record keeps what it held and gains each uploaded asset once; built-in ones stay out
        Assert.Equal(new[] { "kept-from-before", "sunset", "crate", "voice-clip" }, record.assets);

        // Stored once, the object carries one set of properties for each slide it is on,
        // identified by that slide's id.
        var stored = doc["ExpObjects"][0];
        Assert.Equal(new[] { one.m_WorkspaceId, two.m_WorkspaceId, three.m_WorkspaceId }, Ids(stored["ExpObjectBehaviouralProperties"], "ExpObjectBehaviourId"));
        foreach (var (page, slide, objects) in new[] { (0, one, new[] { "shared", "cube" }), (1, two, new[] { "second", "shared" }), (2, three, new[] { "shared" }) })
        {
            var listed = doc["ExpPages"][page]["ExpPageContent"]["ExpPageObjects"];
            Assert.Equal(objects, Ids(listed, "ExpPageObjectId"));
            // A page refers to an object by two ids: the object's own, and the slide's id that
            // selects the matching properties.
            Assert.All(listed.AsArray(), p => Assert.Equal(slide.m_WorkspaceId, (string)p["ExpPageObjectBehaviourId"]));
            Assert.Equal("Settings", (string)doc["ExpPages"][page]["ExpPageSettings"]["PageSettings"]);
        }
        Assert.Equal("voice", (string)doc["ExpPages"][1]["ExpPageContent"]["ExpPageVoiceOverData"]["ExpObjectId"]);
        Assert.Null(doc["ExpPages"][0]["ExpPageContent"]["ExpPageVoiceOverData"]);
        Assert.Equal(("4", "exp-1", "Tour", "A tour"), ((string)doc["ExpVersion"], (string)doc["ExpUUID"], (string)doc["ExpName"], (string)doc["ExpDescription"]));
        Assert.Equal(new[] { "a", "b" }, doc["ExpSearchtag"].AsArray().Select(t => (string)t));
        Assert.Null(doc["ExpMarker"]);
        Assert.Equal("earlier image", record.marker_data);
    }

    [Fact]
    public void Empty_slides_are_pages_without_lists_and_a_removed_objects_asset_stays_in_the_record()
    {
        var picture = PictureOn("picture", Asset("sunset"));
        var slide = Slide(1, "Only", picture);
        var record = Record();
        // The first write puts sunset into the record; the second one, with no objects left, must
        // not take it out again.
        Assert.NotNull(Write(record, slide));

        slide.Objects.Clear();
        // Unlike the slides from the helper, this one has no number or description and was not
        // saved.
        var empty = new Node("Empty").AddComponent<WorkSpace>();
        // The asset data exists but has no asset id, and such a voice-over is left out of the page
        // and of both document lists.
        var voiceWithoutAsset = new ExpObject { ExpObjectId = "voice", ExpObjectAssetData = new ExpObjectAssetData() };
        empty.SetVoiceOverInWorkspace(voiceWithoutAsset, (Miravex.Platform.Audio.AudioClip)null);
        var doc = JsonNode.Parse(Write(record, slide, empty));

        // With nothing to store the lists are null, not empty arrays, so a reader must handle
        // null.
        Assert.Null(doc["ExpObjects"]);
        Assert.Null(doc["ExpAssets"]);
        Assert.All(doc["ExpPages"].AsArray(), p =>
        {
            Assert.Null(p["ExpPageContent"]["ExpPageObjects"]);
            Assert.Null(p["ExpPageContent"]["ExpPageVoiceOverData"]);
            Assert.Equal("Settings", (string)p["ExpPageSettings"]["PageSettings"]);
        });
        Assert.Equal(new[] { "sunset" }, record.assets);
    }

    [Fact]
    public void The_modified_time_is_the_clocks_local_time_of_day()
    {
        // A clock standing still makes the expected time exact. Hours, minutes and seconds are
        // written with two digits and the date is left out.
        using var _ = Clock.Use(ManualClock.StandingAt(new DateTime(2025, 6, 1, 7, 8, 9)));
        var doc = JsonNode.Parse(Write(Record(), Slide(1, "")));
        Assert.Equal("07:08:09", (string)doc["ExpModifiedDateTime"]);
    }

    /// <summary>
    /// Every marker is written and the record takes the PNG of each one's image in turn; a marker whose image
    /// the scene does not offer is written too and leaves the record's image alone.
    /// </summary>
    [Fact]
    public void A_marker_experience_writes_its_markers_and_keeps_the_last_markers_image()
    {
        var markers = new Node("Markers").AddComponent<MarkerExperienceManager>();
        DataInterface.m_MarkerExperienceManager = markers;
        // The size serves as the image's identity: red is 2 by 2 and blue 3 by 3.
        Texture2D Plain(Color c, int size)
        {
            var t = new Texture2D(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
            t.Apply();
            return t;
        }
        markers.m_ExpImageMarkerList = new List<ExpImageMarker> { new() { RefMarkerTexture = Plain(Color.red, 2) }, new() { RefMarkerTexture = Plain(Color.blue, 3) } };
        // The order matters. The index picks the image, so blue finds the 3 by 3 one, 5 lies past
        // the two images, and red comes last with the 2 by 2 one, which is what the record must
        // end up with.
        foreach (var (id, index) in new[] { ("m-blue", 1), ("m-none", 5), ("m-red", 0) })
            markers.AddExperienceMarker(new ExpMarker { ExpMarkerId = id, ExpMarkerIndex = index }, false);

        var record = Record("marker");
        var doc = JsonNode.Parse(Write(record, Slide(1, "")));

        Assert.Equal(new[] { "m-blue", "m-none", "m-red" }, Ids(doc["ExpMarker"], "ExpMarkerId"));
        var image = ImageCodec.Decode(Convert.FromBase64String(record.marker_data));
        Assert.True(image.Success, image.Error);
        Assert.Equal((2, 2), (image.Image.Width, image.Image.Height));

        // a picture that cannot be encoded is logged and its marker written; the image before it stays
        markers.m_ExpImageMarkerList[0].RefMarkerTexture = null;
        // Red's texture is now null. Blue writes its image first and red then fails, so the record
        // ends with the 3 by 3 image instead of the 2 by 2 one from the first write.
        using var log = new LogLines();
        doc = JsonNode.Parse(Write(record, Slide(1, "")));
        Assert.Equal(new[] { "m-blue", "m-none", "m-red" }, Ids(doc["ExpMarker"], "ExpMarkerId"));
        Assert.Contains(log.Errors, l => l.StartsWith(ExperienceDataInterfaceManager.MarkerImageFailureLine, StringComparison.Ordinal));
        image = ImageCodec.Decode(Convert.FromBase64String(record.marker_data));
        Assert.Equal((3, 3), (image.Image.Width, image.Image.Height));
    }

    /// <summary>
    /// The marker and its image are both valid here, so the record's type alone is what keeps them
    /// out of the document.
    /// </summary>
    [Theory]
    [InlineData("simple")]
    [InlineData("surface")]
    public void Other_kinds_write_no_markers_and_leave_the_marker_image(string type)
    {
        var markers = new Node("Markers").AddComponent<MarkerExperienceManager>();
        markers.m_ExpImageMarkerList = new List<ExpImageMarker> { new() { RefMarkerTexture = new Texture2D(2, 2) } };
        markers.AddExperienceMarker(new ExpMarker { ExpMarkerId = "m", ExpMarkerIndex = 0 }, false);
        DataInterface.m_MarkerExperienceManager = markers;
        var record = Record(type);
        var doc = JsonNode.Parse(Write(record, Slide(1, "")));
        Assert.Null(doc["ExpMarker"]);
        Assert.Equal("earlier image", record.marker_data);
    }

    /// <summary>
    /// An object on a slide that carries no scene-object data fails the write with a logged reason instead of
    /// throwing into the save, and leaves the record as it was; an object already destroyed is passed over.
    /// </summary>
    [Fact]
    public void A_slide_object_without_its_data_fails_the_write_untouched_and_a_destroyed_one_is_passed_over()
    {
        var picture = PictureOn("picture", Asset("sunset"));
        var gone = PictureOn("gone", Asset("gone-asset"));
        var slide = Slide(1, "", picture, gone);
        var stray = new Node("Stray cube");
        // Put straight into the list, past AddObjectToWorkspace, to get a node without object data
        // onto the slide.
        slide.Objects.Add(stray);
        var record = Record("simple", "old");

        using (var log = new LogLines())
        {
            Assert.Null(Write(record, slide));
            var line = Assert.Single(log.Errors);
            Assert.StartsWith(ExperienceDataInterfaceManager.ObjectWithoutDataLine, line);
            Assert.Contains("slide 1, object 'Stray cube'", line);
        }
        // The picture stands before the stray object, yet its sunset is missing: ids reach the
        // record only after the objects have been gone through.
        Assert.Equal(new[] { "old" }, record.assets);

        EngineObject.DestroyImmediate(stray);
        // The destroyed nodes were not taken off the slide by the test, so the writer itself has
        // to cope with them.
        EngineObject.DestroyImmediate(gone.node);
        var doc = JsonNode.Parse(Write(record, slide));
        Assert.Equal(new[] { "picture" }, Ids(doc["ExpObjects"], "ExpObjectId"));
        // The id gone-asset is absent because the first write failed before touching the record
        // and the second one skips the destroyed object.
        Assert.Equal(new[] { "old", "sunset" }, record.assets);
    }

    [Fact]
    public void A_document_that_cannot_be_serialised_is_logged_and_gives_nothing_while_the_record_keeps_the_new_ids()
    {
        var picture = PictureOn("picture", Asset("sunset"));
        var slide = Slide(1, "", picture);
        // JSON has no number for NaN, so the objects pass their check and the failure comes only
        // when the text is made.
        picture.GetCurrentObjectProperty(slide.m_WorkspaceId).ExpObjectTransformProperties.ObjectTransformPosition.x = float.NaN;
        var record = Record();

        using var log = new LogLines();
        Assert.Null(Write(record, slide));
        Assert.Contains(log.Errors, l => l.StartsWith(ExperienceDocument.CreateJsonFailureLine, StringComparison.Ordinal));
        // The opposite of a slide object without data: here the ids were already added when
        // serialising failed, and they are not rolled back.
        Assert.Equal(new[] { "sunset" }, record.assets);
    }
}
