/*
 * Walks the built-in experiences from list to record to parsed document, and for one of them on to
 * the finished media. Fetch does the first part for both kinds of experience, and the theory then
 * checks that pages and objects refer to each other correctly. The mixed media test downloads the
 * document's assets through the media loader, then builds a model, texture or audio clip for each
 * object and compares it with the source bytes in StandInContent. Expected values are decoded from
 * those bytes by the test itself, so a fault in downloading or storing shows up as a difference.
 */
using System.IO.Compression;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Tests.Content;

namespace Miravex.Tests.Document.Manager;

/// <summary>
/// The content the stand-in services ship, fetched the way the editor and the player fetch it: the list and the
/// record through the data manager, the document parsed, every asset file downloaded through the data manager's
/// asset loading and made into its medium.
/// </summary>
[Collection("backend")]
public class ShippedContentTests : DataManagerTestBase
{
    public ShippedContentTests() : base(signIn: true, shippedContent: true)
    {
    }

    /// <summary>
    /// One row per template and per test experience, so content added to either collection is
    /// covered without touching the tests.
    /// </summary>
    public static IEnumerable<object[]> Experiences() =>
        StandInContent.Templates.Concat(StandInContent.Tests).Select(e => new object[] { e.Id, e.IsTest });

    /// <summary>
    /// Templates and test experiences come from different list calls, but the record is fetched the
    /// same way for both. The list is loaded first, and the id must appear in it and be recognised
    /// as built in before the record is asked for.
    /// </summary>
    private CrossApplicationExperienceDetailData Fetch(string id, bool isTest, out ServerExperienceDetailDataEntity record)
    {
        var list = isTest
            ? Run<List<Experience>>((r, e) => Manager.GetTestExperienceList(false, null, r))
            : Run<List<Experience>>((r, e) => Manager.GetDefaultExperienceList(false, null, r, e));
        Assert.False(list.Failed, list.Error);
        Assert.Contains(list.Result, i => i.Products.UUId == id);
        Assert.True(Manager.IsCommonInBuiltExperience(id));

        var fetched = Run<ServerExperienceDetailDataEntity>((r, e) => Manager.GetCommonInBuiltExperienceData(id, null, e, r));
        Assert.False(fetched.Failed, fetched.Error);
        record = fetched.Result;
        var document = Manager.GetExperience(record);
        Assert.NotNull(document);
        return document;
    }

    /// <summary>
    /// Sounds can hang on the object itself or on any of its per-page states, so both places are
    /// searched. Every level may be missing, and behaviours without a sound are filtered out at the
    /// end.
    /// </summary>
    private static List<ExpObjectAssetData> SoundAssets(ExpObject o) =>
        (o.ExpObjectInteractionDetails ?? new())
        .Concat(o.ExpObjectBehaviouralProperties.SelectMany(s => s.ExpObjectProperty?.ExpObjectInteractionObjects ?? new()))
        .Select(b => b.ExpObjectBehaviourSoundData?.ExpBehaviourSoundObjectPropertyData?.SoundAudioAssetData)
        .Where(a => a != null).ToList();

    /// <summary>
    /// Gathers the main textures from the materials of all states. Materials without one are left
    /// out.
    /// </summary>
    private static List<ExpObjectAssetData> Textures(ExpObject o) =>
        o.ExpObjectBehaviouralProperties.SelectMany(s => s.ExpObjectProperty?.ExpObjectMaterials ?? new())
            .Select(m => m.ExpTextureData_maintexture?.ExpTextureData).Where(t => t != null).ToList();

    [Theory]
    [MemberData(nameof(Experiences))]
    public void Each_experience_is_fetched_and_every_page_object_has_its_object_and_state(string id, bool isTest)
    {
        var doc = Fetch(id, isTest, out var record);
        Assert.Equal(id, doc.ExpUUID);
        Assert.Equal(record.version, doc.ExpVersion);
        // ToDictionary throws on a repeated key, so this also fails when two objects of a document
        // share an id.
        var objects = (doc.ExpObjects ?? new()).ToDictionary(o => o.ExpObjectId);
        foreach (var page in doc.ExpPages)
        foreach (var po in page.ExpPageContent.ExpPageObjects ?? new())
        {
            Assert.True(objects.TryGetValue(po.ExpPageObjectId, out var o), "page " + page.ExpPageIndex + " names " + po.ExpPageObjectId);
            // An object's state for a page is the behavioural entry whose id equals the page's id.
            // A page object without such an entry, or with an empty one, would have no properties
            // on that page.
            Assert.Contains(o.ExpObjectBehaviouralProperties, s => s.ExpObjectBehaviourId == page.ExpPageId && s.ExpObjectProperty != null);
        }
    }

    [Fact]
    public void The_mixed_media_tour_downloads_every_asset_and_makes_each_into_its_medium()
    {
        var doc = Fetch(StandInContent.MixedMediaId, true, out var record);
        Assert.True(doc.ExpPages.Count >= 3);
        // Later lookups by asset id throw when the id is missing, so an asset the document names
        // but the shipped content lacks fails the test.
        var expected = StandInContent.PublicAssets.ToDictionary(a => a.Id);

        // As the loader downloads: every asset of the document that is not built in, one at a time.
        var paths = new Dictionary<string, string>();
        foreach (var a in doc.ExpAssets.Where(a => !a.ExpAssetIsDefault))
        {
            // The download is tied to the experience and version of the fetched record, so the
            // record has to be fetched before any asset.
            var o = Run<string>((r, e) => Manager.MediaLoader.AsyncDownloadAsset(Tenant, Project, doc.ExpUUID, record.version, a.ExpAssetId,
                a.ExpAssetMimeType, a.ExpAssetType, null, r, null, e));
            Assert.False(o.Failed, a.ExpAssetId + ": " + o.Error);
            if (AssetStorageRules.NeedsNoFile(a.ExpAssetType, a.ExpAssetMimeType))
            {
                // 3D text carries an asset record of its own that names no file: nothing is asked for.
                Assert.Null(o.Result);
                Assert.True(o.AnsweredInCall, a.ExpAssetId);
                continue;
            }
            Assert.True(File.Exists(o.Result), a.ExpAssetId + " was not stored");
            paths[a.ExpAssetId] = o.Result;
        }
        // The first set must be contained in the second: these four assets have to be stored, and
        // further ones are allowed.
        Assert.Superset(new HashSet<string> { StandInContent.House.Id, StandInContent.Sunset.Id, StandInContent.Crate.Id, StandInContent.Chime.Id },
            paths.Keys.ToHashSet());

        var kinds = new HashSet<string>();
        foreach (var o in doc.ExpObjects)
        {
            var a = o.ExpObjectAssetData;
            switch (o.ExpObjectType)
            {
                case CrossApplicationConstants.ASSET_TYPE_3D:
                    var model = Run<Node>((r, e) => Manager.MediaLoader.GetModelAssetGameObjectNoThread(a.ExpAssetId, a.ExpAssetMimeType, Tenant, Project, r, null, e));
                    Assert.False(model.Failed, o.ExpObjectName + ": " + model.Error);
                    // Inactive nodes are included and meshes without vertices are skipped, so an
                    // empty shell of a model does not count as loaded.
                    var meshes = model.Result.GetComponentsInChildren<MeshFilter>(true).Where(f => f.sharedMesh?.vertexCount > 0).ToList();
                    Assert.NotEmpty(meshes);
                    if (a.ExpAssetId == StandInContent.House.Id)
                        Assert.Equal(ContentModel.MeshNodeNames, meshes.Select(f => f.node.name));
                    foreach (var texture in Textures(o)) AssertImage(texture, expected[texture.ExpAssetId]);
                    break;
                case CrossApplicationConstants.ASSET_TYPE_2DIMAGE:
                    AssertImage(a, expected[a.ExpAssetId]);
                    break;
                case CrossApplicationConstants.ASSET_TYPE_AUDIO:
                    AssertAudio(a, expected[a.ExpAssetId]);
                    break;
                // Text is required only in states where the object is active. An inactive state
                // may leave it empty.
                case CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT:
                    Assert.All(o.ExpObjectBehaviouralProperties.Where(s => s.ExpObjectProperty.ExpObjectIsActiveInHeirarchy),
                        s => Assert.False(string.IsNullOrEmpty(s.ExpObjectProperty.ExpObjectTextMeshProperties?.ExpMeshTextValue)));
                    break;
                // An object type without a check of its own fails the test instead of passing
                // unnoticed, so a new kind in the tour needs a case here.
                default:
                    Assert.Fail(o.ExpObjectName + " is of a kind the tour should not hold: " + o.ExpObjectType);
                    break;
            }
            // Sound behaviours name their audio outside the document's asset list; it is fetched the same way.
            foreach (var sound in SoundAssets(o)) AssertAudio(sound, expected[sound.ExpAssetId]);
            kinds.Add(o.ExpObjectType);
        }
        // Proves that each of the four cases above was reached at least once. Without it, a tour
        // that had lost a kind of medium would still pass.
        Assert.Superset(new HashSet<string> { "3D", "2DImage", "Audio", "TextMesh" }, kinds);
    }

    private void AssertImage(ExpObjectAssetData a, PublicAsset source)
    {
        var texture = Run<Texture2D>((r, e) => Manager.MediaLoader.GetAssetImageTexture2DNoThread(a.ExpAssetId, a.ExpAssetMimeType, Tenant, Project, r, null, e));
        Assert.False(texture.Failed, a.ExpAssetId + ": " + texture.Error);
        // The size to expect comes from decoding the source bytes directly, without the loader.
        var picture = ImageCodec.Decode(source.Bytes).Image;
        Assert.Equal((picture.Width, picture.Height), (texture.Result.width, texture.Result.height));
    }

    private void AssertAudio(ExpObjectAssetData a, PublicAsset source)
    {
        var clip = Run<AudioClip>((r, e) => Manager.MediaLoader.GetAssetAudioClipNoThread(a.ExpAssetId, a.ExpAssetMimeType, Tenant, Project, r, null, e));
        Assert.False(clip.Failed, a.ExpAssetId + ": " + clip.Error);
        // The audio source is an archive whose first entry is a WAV file, so the test unpacks it
        // before decoding. The loader is given just the asset id and type and has to arrive at a
        // clip of the same length, within 0.001.
        using var zip = new ZipArchive(new MemoryStream(source.Bytes), ZipArchiveMode.Read);
        using var wav = new MemoryStream();
        using (var entry = zip.Entries[0].Open()) entry.CopyTo(wav);
        var audio = Platform.Audio.Decoding.AudioDecoder.Decode(wav.ToArray(), Platform.Audio.Decoding.AudioFileType.Wav).Audio;
        Assert.Equal(audio.Length, clip.Result.length, 0.001f);
    }
}
