/*
 * Loads experiences the way the editor does and checks the resulting scene objects. The abstract
 * base wires a data interface to the data manager, selects a tenant and project and adds
 * comparison helpers. In the tests the path runs from FetchTest, which gets the document, through
 * Download, which fetches its asset files, to Assemble, which builds objects from the document.
 * Both load steps are callback driven, so their results are collected in a Load while the host is
 * pumped. Further tests feed hand-made objects and assets to reach failures and skipped entries.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;
using Miravex.Tests.Content;
using Miravex.Tests.Document.Manager;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// The editor scene's data interface over the real data manager and the stand-in services with their shipped
/// content, in the user's selection, with the object templates the application wires and the annotation factory.
/// </summary>
public abstract class EditorDataInterfaceTestBase : DataManagerTestBase
{
    /// <summary>
    /// Lives on the manager's own node and is built anew by the constructor for each test.
    /// </summary>
    protected readonly ExperienceDataInterfaceManager _data;

    protected EditorDataInterfaceTestBase() : base(signIn: true, shippedContent: true)
    {
        // The preferences singleton is reset before the data interface is created and again on
        // disposal, so an instance from one test is not carried into the next.
        PrefsManager.ResetInstance();
        _data = Manager.node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = Manager;
        AppComposition.WireObjectTemplates(_data);
        // Tenant and project are written under the keys the data interface defines, which puts it
        // in the user's selection without going through any selection UI.
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, Tenant);
        Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, Project);
        AnnotationUIHandlerLayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
    }

    public override void Dispose()
    {
        PrefsManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Passes when the distance between the points is below 0.001, which absorbs float rounding.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected} but was {actual}");

    /// <summary>
    /// The four channel differences are summed before the comparison, so 0.0004 off in three
    /// channels gives 0.0012 and fails although each alone would pass.
    /// </summary>
    protected static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b)
                    + MathF.Abs(expected.a - actual.a) < 1e-3f, $"expected {expected} but was {actual}");

    /// <summary>
    /// Inactive objects are counted too, so a leftover that was merely switched off is still found.
    /// </summary>
    protected static int Scene<T>() where T : class => EngineObject.FindObjectsOfType<T>(includeInactive: true).Count;
}

/// <summary>
/// Opening the stand-in's shipped experiences as the editor does: the editor prepared, every asset downloaded
/// through the real data manager from the real services, then one scene object built per document object.
/// </summary>
[Collection("backend")]
public class ExperienceAssemblyTests : EditorDataInterfaceTestBase
{
    /// <summary>What one load step reported.</summary>
    private sealed class Load
    {
        public readonly List<(string text, float value)> Progress = new();
        public readonly List<AllObjectData> Objects = new();
        public readonly List<string> Errors = new();
        /// <summary>
        /// Stays null until the completion callback runs, which keeps "never completed" apart from
        /// "completed with false".
        /// </summary>
        public bool? Completed;
        /// <summary>
        /// True when completion was reported before the download call itself returned.
        /// </summary>
        public bool CompletedInCall;
    }

    /// <summary>
    /// One test case per shipped experience; the flag tells FetchTest which of the two lists to
    /// look in.
    /// </summary>
    public static IEnumerable<object[]> Shipped() =>
        StandInContent.Templates.Concat(StandInContent.Tests).Select(e => new object[] { e.Id, e.IsTest });

    /// <summary>
    /// Follows the editor's path: the experience must appear in its list, then its record is
    /// fetched by id and turned into a document. The version comes from the record because the
    /// download call asks for it.
    /// </summary>
    private CrossApplicationExperienceDetailData FetchTest(string id, out string version, bool isTest = true)
    {
        var list = isTest
            ? Run<List<Experience>>((r, e) => _data.GetTestExperienceList(false, null, r))
            : Run<List<Experience>>((r, e) => _data.GetDefaultExperienceList(false, null, r, e));
        Assert.Contains(list.Result, i => i.Products.UUId == id);
        var record = Run<ServerExperienceDetailDataEntity>((r, e) => _data.GetDefaultExperienceDetails(id, null, e, r));
        Assert.False(record.Failed, record.Error);
        version = record.Result.version;
        return Assert.IsType<CrossApplicationExperienceDetailData>(_data.GetExperience(record.Result));
    }

    /// <summary>
    /// With wait set to false nothing is pumped, so the caller sees just what had happened by the
    /// time the call returned.
    /// </summary>
    private Load Download(string id, string version, IList<ExpAssetData> assets, bool wait = true)
    {
        var load = new Load();
        // Captured by the completion callback below. It is still false while the download call
        // runs, which is how a synchronous completion is recognised.
        bool returned = false;
        _data.AsyncManageDownloadExperienceAssets(id, version, assets, (t, f) => load.Progress.Add((t, f)), load.Errors.Add, ok =>
        {
            load.Completed = ok;
            load.CompletedInCall = !returned;
        });
        returned = true;
        // Waits for an error as well as for completion, because a failed download does not report
        // completion and waiting for that alone would not end well.
        if (wait) Pump(() => load.Completed != null || load.Errors.Count > 0);
        return load;
    }

    /// <summary>
    /// Waits for completion alone: media that cannot be loaded arrive as null entries in Objects,
    /// not as errors, so the error list must stay empty even then.
    /// </summary>
    private Load Assemble(IList<ExpObject> objects)
    {
        var load = new Load();
        _data.AsyncManageAssembleExperienceObject(objects, load.Objects.Add, (t, f) => load.Progress.Add((t, f)), load.Errors.Add,
            ok => load.Completed = ok);
        Pump(() => load.Completed != null);
        Assert.Empty(load.Errors);
        return load;
    }

    /// <summary>
    /// Builds a minimal document object. The asset type falls back to the object type, so a
    /// "2DImage" object gets a "2DImage" asset; a null assetId leaves the asset record out
    /// altogether.
    /// </summary>
    private static ExpObject Obj(string id, string type, string assetId, string mime = "", string assetType = null) => new()
    {
        ExpObjectId = id,
        ExpObjectName = "name of " + id,
        ExpObjectType = type,
        ExpObjectAssetData = assetId == null ? null : new ExpObjectAssetData
        {
            ExpAssetId = assetId, ExpAssetMimeType = mime, ExpAssetType = assetType ?? type,
        },
    };

    [Fact]
    public void The_mixed_media_tour_becomes_one_inactive_object_per_document_object_that_shows_its_slides()
    {
        var prepared = Run<bool>((r, e) => _data.LoadExperienceEditor(r, null));
        Assert.True(prepared.Result);
        Assert.NotNull(_data.m_CrossApplicationLibrary);

        var doc = FetchTest(StandInContent.MixedMediaId, out string version);
        // The title's 3D text carries an asset record of its own, not marked built in: it has no file to fetch
        // and must not fail the load.
        Assert.Contains(doc.ExpAssets, a => a.ExpAssetType == "TextMesh" && !a.ExpAssetIsDefault);
        // Assets are downloaded before the objects are assembled, the same order in which the
        // editor opens an experience.
        var download = Download(doc.ExpUUID, version, doc.ExpAssets);
        Assert.Empty(download.Errors);
        Assert.True(download.Completed);

        // Progress names each fetched asset by its position in the list and its type, in list order.
        var fetched = doc.ExpAssets.Select((a, i) => (a, i)).Where(x => !x.a.ExpAssetIsDefault && x.a.ExpAssetType != "TextMesh")
            .Select(x => "asset " + (x.i + 1) + " " + x.a.ExpAssetType).ToList();
        // Numbers count from one over the whole list, skipped entries included: a 3D asset at
        // index 2 is "asset 3 3D" even if neither asset before it was fetched.
        Assert.Equal(4, fetched.Count);
        // Maps each progress text to the fetched asset whose prefix it starts with; -1 marks a
        // text that names none of them.
        var named = download.Progress.Select(p => fetched.FindIndex(f => p.text.StartsWith(f, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, named);
        // Already sorted means one asset is finished before the next begins. Indexes 0,0,1,2 pass,
        // while 0,1,0 would fail.
        Assert.Equal(named.OrderBy(i => i), named);
        // the transport reports download fractions only as they change; storing each file is always reported
        var statuses = new[] { ExperienceAssetMediaLoader.DownloadingAssetStatus, ExperienceAssetMediaLoader.AssemblingAssetStatus, ", downloading related assets" };
        // Cuts the asset's prefix off the text; what remains must be exactly one of the known
        // statuses.
        Assert.All(download.Progress, p => Assert.Contains(p.text[fetched[named[download.Progress.IndexOf(p)]].Length..], statuses));
        Assert.All(fetched, f => Assert.Contains((f + ExperienceAssetMediaLoader.AssemblingAssetStatus, 99f), download.Progress));

        var load = Assemble(doc.ExpObjects);
        // Comparing sequences checks the order as well as the count, so objects must be reported
        // in document order.
        Assert.Equal(doc.ExpObjects.Select(o => (o.ExpObjectId, o.ExpObjectName, o.ExpObjectType)),
            load.Objects.Select(o => (o.mObjectId, o.mObjectName, o.mObjectDataType)));
        // Objects come out switched off; ShowObject decides later whether a slide makes them
        // visible.
        Assert.All(load.Objects, o => Assert.False(o.node.activeSelf));
        Assert.Contains(load.Progress, p => p.text.StartsWith(" 2 - ", StringComparison.Ordinal)); // the cube from the catalogue

        // Single also fails on a duplicate name, so a lookup cannot quietly pick the wrong object.
        AllObjectData Named(string name) => load.Objects.Single(o => o.mObjectName == name);
        // Slides are numbered from one here, so Slide(1) is ExpPages[0].
        string Slide(int n) => doc.ExpPages[n - 1].ExpPageId;

        var title = Named("Title");
        Assert.NotNull(title.ExpTextMeshDynamicTextComponent);
        title.ShowObject(_data, Slide(1), false);
        Assert.Equal("Welcome to Miravex", title.GetComponent<TextMesh3D>().text);
        // The title was visible a moment ago on slide 1, so this shows that changing slides hides
        // it.
        title.ShowObject(_data, Slide(2), false);
        Assert.False(title.node.activeSelf);

        // A built-in shape is saved without part records; it is set up all the same and shows its stored colour.
        var ball = Named("Ball");
        Assert.Same(ball, Assert.Single(ball.EditableObjects));
        ball.ShowObject(_data, Slide(3), false);
        var ballColor = ball.GetComponent<MeshRenderer>().sharedMaterial.color;
        // The colour channels are compared as a vector, which leaves alpha out.
        Near(new Vector3(0.27f, 0.59f, 0.9f), new Vector3(ballColor.r, ballColor.g, ballColor.b));
        Near(new Vector3(0.45f, 0.15f, 1.4f), ball.transform.localPosition);

        var house = Named("House");
        Assert.Equal("House", house.node.name);
        // The house lists itself among its editable objects, so it is taken out before the part
        // ids are compared with the model's mesh nodes.
        Assert.Equal(ContentModel.MeshNodeNames, house.EditableObjects.Where(p => p != house).Select(p => p.mObjectId));
        Assert.Equal("Front door", Assert.Single(house.AnnotationObjList).AnnottaionName);
        Assert.NotEmpty(house.GetComponent<CrossApplicationExperienceEntityModel>().ExpObjectInteractionBehaviourList);

        var picture = Named("Sunset").ExpImageComponent;
        Assert.NotNull(picture.m_ImageSpriteHolder.sprite);
        Assert.Equal(StandInContent.Sunset.Id, picture.mExpImageAssetData.ExpAssetId);
        Assert.NotNull(Named("Chime").ExpAudioPlayerComponent.AudioClipFile);
        Assert.Equal(new[] { Named("Sunset").transform }, Named("Sunset").SelectionTargetTransform);
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_experience_loads_whole_and_its_shapes_show_their_stored_colours(string id, bool isTest)
    {
        var doc = FetchTest(id, out string version, isTest);
        var download = Download(doc.ExpUUID, version, doc.ExpAssets);
        Assert.Empty(download.Errors);
        Assert.True(download.Completed);
        var load = Assemble(doc.ExpObjects);
        // A document without objects counts as an empty list. A failed object would appear as a
        // null id and break the match, which also keeps nulls out of the loop below.
        Assert.Equal((doc.ExpObjects ?? new()).Select(o => o.ExpObjectId), load.Objects.Select(o => o?.mObjectId));

        // A renderer on the model's own node picks out the single-mesh shapes; models with meshes
        // on child nodes are passed over.
        foreach (var o in load.Objects.Where(o => o.ExpModelComponent != null && o.GetComponent<MeshRenderer>() != null))
        {
            // Takes the first slide on which the object is active, since on a hidden one there
            // would be no shown colour to compare.
            var shown = o.mObjectPageProperty.First(p => p.ExpObjectProperty.ExpObjectIsActiveInHeirarchy);
            var stored = shown.ExpObjectProperty.ExpObjectMaterials?.FirstOrDefault()?.ExpMaterialColor;
            if (stored == null) continue;
            o.ShowObject(_data, shown.ExpObjectBehaviourId, false);
            Near(stored.ToColor(), o.GetComponent<MeshRenderer>().sharedMaterial.color);
        }
    }

    [Fact]
    public void An_object_whose_media_fails_is_left_out_and_removed_and_the_chain_goes_on()
    {
        var objects = new List<ExpObject>
        {
            Obj("missing-picture", "2DImage", "MiravexSample_NoSuchPicture", "image/png"),
            Obj("web", "WebView", "page"),
            Obj("unnamed-model", "3D", ""),
            Obj("text", "TextMesh", "TextMesh1Object", "TextMesh"),
            Obj("missing-model", "3D", "MiravexSample_NoSuchModel", "model/gltf-binary"),
            Obj("missing-sound", "Audio", "MiravexSample_NoSuchSound", "audio/wav"),
            Obj("cube", "3D", "Cube", CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT),
        };
        var load = Assemble(objects);

        // Skipped kinds report nothing; failed media report nothing-objects; the rest follow in order.
        Assert.Equal(new[] { null, "text", null, null, "cube" }, load.Objects.Select(o => o?.mObjectId));
        // Steps the host once before searching the scene, so a removal that completes on the next
        // step still counts.
        Host.Step();
        Assert.Equal(0, Scene<CrossApplicationExperienceEntityImage>());
        Assert.Equal(0, Scene<CrossApplicationExperienceEntityAudio>());
    }

    [Fact]
    public void A_failed_download_reports_once_and_stops_and_an_asset_list_without_files_completes_at_once()
    {
        var missing = new ExpAssetData { ExpAssetId = "MiravexSample_NoSuchPicture", ExpAssetType = "2DImage", ExpAssetMimeType = "image/png" };
        var after = new ExpAssetData { ExpAssetId = StandInContent.Sunset.Id, ExpAssetType = "2DImage", ExpAssetMimeType = "image/png" };
        // The failing asset comes first and a loadable one second, so any progress past the
        // failure would be noticeable.
        var failed = Download("exp", "1", new List<ExpAssetData> { missing, after });
        // Gives a chain that wrongly went on time to show itself through a second error, a
        // completion or a cached file.
        Host.Step(10);
        Assert.Equal(new[] { "Error Downloading Asset. Please try again" }, failed.Errors);
        Assert.Null(failed.Completed);
        // No cached path for the second asset means its download was not carried out after the
        // first failed.
        Assert.Null(Manager.MediaLoader.GetCachedAssetFilePath(after.ExpAssetId));

        // Four ways of having no file to fetch: built in, a 3D text not marked built in, an empty
        // id and a null entry.
        var noFiles = new List<ExpAssetData>
        {
            new() { ExpAssetId = "Cube", ExpAssetType = "3D", ExpAssetMimeType = "DefaultShapes", ExpAssetIsDefault = true },
            new() { ExpAssetId = "TextMesh7Object", ExpAssetType = "TextMesh", ExpAssetMimeType = "TextMesh" },
            new() { ExpAssetId = "", ExpAssetType = "2DImage" },
            null,
        };
        foreach (var assets in new[] { noFiles, new List<ExpAssetData>(), null })
        {
            // Not pumping matters here: completion has to come from within the call, even for an
            // empty or null list.
            var done = Download("exp", "1", assets, wait: false);
            Assert.True(done.Completed);
            Assert.True(done.CompletedInCall);
            Assert.Empty(done.Progress);
        }
    }
}
