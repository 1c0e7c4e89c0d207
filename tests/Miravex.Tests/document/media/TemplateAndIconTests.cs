/*
 * Checks where the media loader finds template objects, catalogue objects, the surface plane and
 * icons, and what it answers when there is nothing to find. The constructor registers one
 * catalogue entry, Chair, which the object tests look up by key and label. Catalogue answers
 * arrive while the host runs, whereas scene templates and the surface plane answer within the
 * call. The icon tests set a handler on the test server, ask through IconOf, and then compare the
 * answer, the number of requests and the cache.
 */
using Miravex.Platform;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

public class TemplateAndIconTests : MediaTestBase
{
    public TemplateAndIconTests()
    {
        Catalogue.Register("Chair", () => Node.NewTemplate("Chair"), "templateexperienceassets_assets_chair");
    }

    [Fact]
    public void A_template_object_comes_from_the_scene_templates_first_then_the_catalogue()
    {
        // The scene template has a child and the catalogue's Chair has none, so the child count
        // tells which source an instance came from.
        var sceneChair = Node.NewTemplate("Chair");
        new Node("Seat").transform.SetParent(sceneChair.transform, false);
        // The list may hold empty entries; the search has to pass over this one to reach the chair
        // behind it.
        Loader.m_TemplatePrefabObjects.Add(null);
        Loader.m_TemplatePrefabObjects.Add(sceneChair);

        Node fromScene = null;
        Loader.AsyncGetLocalPrefabGameObject("Chair", o => fromScene = o, null);
        Assert.NotNull(fromScene);
        Assert.Equal(1, fromScene.transform.childCount);
        Assert.Equal(0, Catalogue.TrackedInstanceCount);

        Loader.m_TemplatePrefabObjects.Clear();
        Node fromCatalogue = null;
        bool answered = false;
        var progress = new List<(string, float)>();
        Loader.AsyncGetLocalPrefabGameObject("Chair", o => { fromCatalogue = o; answered = true; }, (s, f) => progress.Add((s, f)));
        // Unlike the scene template, a catalogue object is not ready when the call returns; it
        // needs the host to run. That is why a flag is kept beside the object.
        Assert.False(answered);
        Assert.True(Host.RunUntil(() => answered, 20));
        Assert.Equal("Chair", fromCatalogue.name);
        Assert.Equal(0, fromCatalogue.transform.childCount);
        Assert.True(Catalogue.IsTrackedInstance(fromCatalogue));
        Assert.Equal("Downloading Resources..", progress[0].Item1);
        Assert.Equal(0f, progress[0].Item2);
        Assert.Contains(progress, p => p.Item1 == "Assembling Resources..");

        var awaited = Await(Loader.GetLocalPrefabGameObject("Chair"));
        Assert.Equal("Chair", awaited.name);
        Assert.NotSame(fromCatalogue, awaited);
    }

    /// <summary>
    /// The second id differs from the registered Chair only in case, so the lookup is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Table")]
    [InlineData("CHAIR")]
    public void A_template_object_found_nowhere_answers_null(string id)
    {
        // Starting from a real node shows that the callback delivered null, which an untouched
        // null variable could not.
        Node obj = new Node("sentinel");
        bool answered = false;
        Loader.AsyncGetLocalPrefabGameObject(id, o => { obj = o; answered = true; }, null);
        Assert.True(Host.RunUntil(() => answered, 20));
        Assert.Null(obj);
        Assert.Null(Await(Loader.GetLocalPrefabGameObject(id)));
    }

    [Fact]
    public void A_shape_is_not_a_template_object()
    {
        // Built-in shapes live under their own label; the template label of the same id lists nothing.
        Assert.Null(Await(Loader.GetLocalPrefabGameObject("Cube")));
        Assert.Equal("Cube", Await(Loader.LoadAssetBundleObject("Cube", "generalassets_assets_cube", null)).name);
    }

    [Fact]
    public void The_callback_catalogue_form_instantiates_the_key_even_when_its_label_lists_nothing()
    {
        Node obj = null;
        bool answered = false;
        // The key exists but the label does not. This form goes on to create the object by its
        // key, while the awaitable form below needs the label to list it.
        Loader.AsyncLoadAssetBundleObject("Chair", "no_such_label", o => { obj = o; answered = true; }, null);
        Assert.True(Host.RunUntil(() => answered, 20));
        Assert.Equal("Chair", obj.name);

        // The awaitable form stops when the locations are not found.
        Assert.Null(Await(Loader.LoadAssetBundleObject("Chair", "no_such_label", null)));
    }

    [Fact]
    public void The_surface_plane_object_is_a_new_instance_of_its_template_or_null()
    {
        // Without a template the callback still runs, within the call, and replaces this node with
        // null.
        Node obj = new Node("sentinel");
        Loader.GetSurfacePlaneGameObjectNoThread(o => obj = o);
        Assert.Null(obj);

        Loader.surfacePlaneTemplatePrefab = Node.NewTemplate("SurfacePlaneTemplate");
        Loader.GetSurfacePlaneGameObjectNoThread(o => obj = o);
        Assert.Equal("SurfacePlaneTemplate", obj.name);
        Assert.NotSame(Loader.surfacePlaneTemplatePrefab, obj);
        Assert.NotNull(obj.scene);
    }

    private byte[] IconOf(bool asset, string name, bool force)
    {
        // The flag marks the end of the wait because null is a valid answer here, given when an
        // icon cannot be fetched.
        byte[] result = null;
        bool answered = false;
        if (asset) Loader.GetAssetMediaByteArray(name, force, b => { result = b; answered = true; });
        else Loader.GetMediaByteArray(name, force, b => { result = b; answered = true; });
        Pump(() => answered);
        return result;
    }

    /// <summary>
    /// The flag picks one of two loader methods, each with its own folder on the server. Any other
    /// path gets a 404, so a wrongly built address shows up as a null icon.
    /// </summary>
    [Theory]
    [InlineData(false, "/bucket/CreatorDatabase/TemplateExperiences/Experiences/ExperienceData/Solar.png")]
    [InlineData(true, "/bucket/CreatorDatabase/DefaultAssets/DefaultAssets/DefaultAssetData/Solar.png")]
    public void An_icon_is_fetched_once_then_served_from_the_icon_cache_unless_forced(bool asset, string path)
    {
        byte[] first = Png(2, 2), second = Png(3, 3);
        // The handler captures this variable, not its value, so assigning it later changes what
        // the server sends. The two sizes give different bytes, which separates a new download
        // from a cached one.
        byte[] served = first;
        Server.Handler = r => r.Path == path ? new Reply { Bytes = served, ContentType = "image/png" } : Reply.Json("{}", 404);

        Assert.Equal(first, IconOf(asset, "Solar", false));
        Assert.Equal(first, IconOf(asset, "Solar", false));
        Assert.Single(Server.All);
        Assert.Equal(first, Cache.GetMediaByteArray("Solar"));

        served = second;
        Assert.Equal(second, IconOf(asset, "Solar", true));
        Assert.Equal(second, Cache.GetMediaByteArray("Solar"));
        Assert.Equal(2, Server.All.Length);
    }

    [Fact]
    public void An_icon_callback_that_throws_is_answered_once()
    {
        Server.Handler = _ => new Reply { Bytes = Png(2, 2), ContentType = "image/png" };
        var answers = new List<byte[]>();
        // The answer is recorded before the throw, so a second call, for instance from an error
        // path that also reports, would be counted. The extra host steps give such a call time to
        // arrive.
        Loader.GetMediaByteArray("Solar", false, b => { answers.Add(b); throw new InvalidOperationException("screen bug"); });
        Pump(() => answers.Count > 0);
        Host.Step(5);
        Assert.NotNull(Assert.Single(answers));
        Assert.NotNull(Cache.GetMediaByteArray("Solar"));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void An_icon_that_cannot_be_fetched_answers_null_and_keeps_the_cache(int status, bool emptyBody)
    {
        // Both cases count as failures: an error status even though it has a body, and a success
        // status with an empty body. Neither may write to the cache.
        Server.Handler = _ => new Reply { Status = status, Bytes = emptyBody ? Array.Empty<byte>() : "{\"message\":\"no\"}"u8.ToArray() };
        Assert.Null(IconOf(false, "Nope", false));
        Assert.Null(Cache.GetMediaByteArray("Nope"));

        // A forced request goes past the cached icon. When it fails, the caller gets null and not
        // the old bytes, yet those bytes stay cached for later unforced requests.
        Cache.SetMediaByteArray("Kept", new byte[] { 4 });
        Assert.Null(IconOf(true, "Kept", true));
        Assert.Equal(new byte[] { 4 }, Cache.GetMediaByteArray("Kept"));
    }
}
