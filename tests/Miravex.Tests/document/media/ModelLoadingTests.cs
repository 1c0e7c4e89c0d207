/*
 * Covers how the loader turns an asset id and mime type, or a local file, into a node. Downloaded
 * models travel from Serve through LoadModel, are stored in the cache and then imported; a later
 * load reads the stored file. The "DefaultShapes" type takes another route that sends no request:
 * a scene template of the same name is used if there is one, otherwise the catalogue. Failures
 * reach the callback form as an error text or a null node, while the awaitable form answers with a
 * default object instead.
 */
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Importer;
using Miravex.Platform.Rendering;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Document.Media;

public class ModelLoadingTests : MediaTestBase
{
    private static byte[] Glb => File.ReadAllBytes(ModelFixture("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb"));

    /// <summary>
    /// Packs the glTF file with its buffer and image at the archive root, because the glTF names
    /// them by relative path.
    /// </summary>
    private static byte[] ZippedGltf
    {
        get
        {
            string dir = ModelFixture("glTF2/BoxTextured-glTF");
            return Zip(("BoxTextured.gltf", File.ReadAllBytes(Path.Combine(dir, "BoxTextured.gltf"))),
                ("BoxTextured0.bin", File.ReadAllBytes(Path.Combine(dir, "BoxTextured0.bin"))),
                ("CesiumLogoFlat.png", File.ReadAllBytes(Path.Combine(dir, "CesiumLogoFlat.png"))));
        }
    }

    /// <summary>
    /// Waits for either callback. A null node with a null error means that the loader answered
    /// null, which is a different outcome from a reported failure.
    /// </summary>
    private (Node obj, string error, List<(string, float)> progress) LoadModel(string id, string mime)
    {
        Node obj = null;
        string error = null;
        bool answered = false;
        var progress = new List<(string, float)>();
        Loader.GetModelAssetGameObjectNoThread(id, mime, "t", "p", o => { obj = o; answered = true; }, (s, f) => progress.Add((s, f)),
            e => error = e);
        Pump(() => answered || error != null);
        return (obj, error, progress);
    }

    /// <summary>
    /// Compares by angle, since 180 and -180 degrees about y are the same rotation though their
    /// Euler numbers differ.
    /// </summary>
    private static void AssertHalfTurned(Node root) =>
        Assert.True(Quaternion.Angle(root.transform.rotation, Quaternion.Euler(0, -180, 0)) < 0.01f, root.transform.eulerAngles.ToString());

    /// <summary>
    /// Includes inactive nodes, and counts a filter without a mesh as zero.
    /// </summary>
    private static int VertexCount(Node root) =>
        root.GetComponentsInChildren<MeshFilter>(true).Sum(f => f.sharedMesh?.vertexCount ?? 0);

    public static IEnumerable<object[]> Packagings() => new[]
    {
        new object[] { "model/gltf-binary", Glb, "Box.glb" },
        new object[] { "application/octet-stream", ZippedGltf, "Box.zip" },
        new object[] { "model/gltf+json", File.ReadAllBytes(ModelFixture("glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf")), "Box.gltf" },
    };

    [FixtureTheory]
    [MemberData(nameof(Packagings))]
    public void A_downloaded_model_is_imported_turned_half_a_turn_with_its_textures(string mime, byte[] bytes, string storedName)
    {
        Serve("Box", bytes);
        var (root, error, progress) = LoadModel("Box", mime);

        Assert.Null(error);
        Assert.NotNull(root);
        AssertHalfTurned(root);
        // Six faces with four corners each: the box shares no vertices between faces.
        Assert.Equal(24, VertexCount(root));
        var renderer = root.GetComponentInChildren<MeshRenderer>(true);
        Assert.NotNull(renderer.sharedMaterial.mainTexture);

        var entry = Entry("Box");
        // The extension follows the mime type. A zipped model's entry names the .zip itself,
        // unlike a zipped image, whose entry names the unpacked file.
        Assert.Equal(Path.Combine(AssetFolder, storedName), entry.assetFilePath);
        Assert.Equal("3D", entry.assetType);
        // An import report is required, whereas a download report is merely allowed by the next
        // check.
        Assert.Contains(progress, p => p.Item1 == "Importing Asset");
        Assert.All(progress, p => Assert.Contains(p.Item1, new[] { "Downloading Asset", "Importing Asset" }));
        // The kind-specific download carries no experience context.
        Assert.Equal(new[] { "tenant_slug", "project_id", "uuid" }, Downloads[0].Form.Select(f => f.Key));

        // A second load imports the cached file without a request.
        var (again, error2, _) = LoadModel("Box", mime);
        Assert.Null(error2);
        Assert.Equal(24, VertexCount(again));
        Assert.Single(Downloads);
    }

    /// <summary>
    /// Kept apart from HostileModels because these rows read a fixture file, while those are built
    /// in memory and run as a plain Theory. The 20-byte cut keeps just the 12-byte GLB header and
    /// the first chunk's 8-byte header.
    /// </summary>
    public static IEnumerable<object[]> TruncatedModels()
    {
        byte[] glb = Glb;
        yield return new object[] { "model/gltf-binary", glb.Take(glb.Length / 2).ToArray() };
        yield return new object[] { "model/gltf-binary", glb.Take(20).ToArray() };
    }

    /// <summary>
    /// Each row breaks at a different point: a wrong GLB signature, a buffer URI that climbs out of
    /// the model's folder, an archive with no model in it, a zip cut off after six bytes, and an
    /// OBJ face that uses three vertices where one is defined.
    /// </summary>
    public static IEnumerable<object[]> HostileModels()
    {
        yield return new object[] { "model/gltf-binary", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 } };
        yield return new object[] { "model/gltf+json", "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../../../etc/passwd\",\"byteLength\":10}]}"u8.ToArray() };
        yield return new object[] { "application/octet-stream", Zip(("readme.txt", new byte[] { 1 })) };
        yield return new object[] { "application/octet-stream", new byte[] { 0x50, 0x4B, 3, 4, 0, 0 } };
        yield return new object[] { "model/obj", "v 0 0 0\nf 1 2 3\n"u8.ToArray() };
    }

    [FixtureTheory]
    [MemberData(nameof(TruncatedModels))]
    public void A_truncated_model_reaches_the_error_callback_with_the_importers_text(string mime, byte[] bytes) =>
        A_malformed_model_reaches_the_error_callback_with_the_importers_text(mime, bytes);

    [Theory]
    [MemberData(nameof(HostileModels))]
    public void A_malformed_model_reaches_the_error_callback_with_the_importers_text(string mime, byte[] bytes)
    {
        Serve("Bad", bytes);
        // Counted before the load, so that the comparison below shows a failed import leaves no
        // half-built root in the scene. It has to be compared before the awaitable call adds its
        // placeholder.
        int roots = Host.Engine.Scenes.ActiveScene.rootCount;
        var (obj, error, _) = LoadModel("Bad", mime);
        Assert.Null(obj);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(roots, Host.Engine.Scenes.ActiveScene.rootCount);
        // The synchronous import gives null, and the awaitable form the default object instead.
        Assert.Null(Loader.LoadAssetModelGameObject(Entry("Bad").assetFilePath));
        var placeholder = Await(Loader.GetAsyncAssetGameObject("t", "p", "Bad", mime, "e", "1"));
        Assert.Equal(Resources.CatalogueTemplates.ModelPlaceholderName, placeholder.name);
    }

    /// <summary>
    /// Both statuses give the same text, so neither the status code nor the server's message
    /// reaches the caller.
    /// </summary>
    [Theory]
    [InlineData(500, "ProtocolError. Unable to Load model. Pls try again")]
    [InlineData(404, "ProtocolError. Unable to Load model. Pls try again")]
    public void A_refused_download_names_the_request_state(int status, string expected)
    {
        Files["Gone"] = new Reply { Status = status, Body = "{\"message\":\"no\",\"data\":null}" };
        var (obj, error, _) = LoadModel("Gone", "model/gltf-binary");
        Assert.Null(obj);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_connection_failure_reads_ConnectionError()
    {
        PointAtClosedPort();
        var (obj, error, _) = LoadModel("Any", "model/gltf-binary");
        Assert.Null(obj);
        Assert.Equal("ConnectionError. Unable to Load model. Pls try again", error);
    }

    /// <summary>
    /// The server answers both downloads and the failure comes on storing them: one id contains a
    /// slash, the other file has no bytes. Models then read "Oops", where images and videos read
    /// "UnknownError", and no cache entry is left behind.
    /// </summary>
    [Theory]
    [InlineData("nested/id", "model/gltf-binary", true)]
    [InlineData("Empty", "model/gltf-binary", false)]
    public void A_model_that_cannot_be_stored_gives_the_oops_text(string id, string mime, bool withBytes)
    {
        Serve(id, withBytes ? "glTF\u0002\0\0\0"u8.ToArray() : Array.Empty<byte>()); // stored before it is read: any bytes do
        var (obj, error, _) = LoadModel(id, mime);
        Assert.Null(obj);
        Assert.Equal("Oops. Unable to Load model. Pls try again", error);
        Assert.True(Logged("=======Error==LoadAsetException========"));
        Assert.Null(Entry(id));
    }

    [Fact]
    public void A_built_in_shape_named_by_a_scene_template_comes_from_that_template()
    {
        var template = Node.NewTemplate("Cube");
        template.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = "scene cube" };
        // A template of another name goes first, so the test fails if the loader takes the first
        // one instead of matching by name. The mesh name tells the scene's cube from the
        // catalogue's.
        Loader.m_TemplatePrefabObjects.Add(Node.NewTemplate("Sphere"));
        Loader.m_TemplatePrefabObjects.Add(template);

        Node obj = null;
        var progress = new List<string>();
        // There is no Pump after this call: a shape from a scene template has to be answered
        // before the method returns, and without progress reports.
        Loader.GetModelAssetGameObjectNoThread("Cube", "DefaultShapes", "t", "p", o => obj = o, (s, _) => progress.Add(s), null);

        Assert.NotNull(obj);
        Assert.NotSame(template, obj);
        Assert.Equal("scene cube", obj.GetComponent<MeshFilter>().sharedMesh.name);
        Assert.Empty(progress);
        // The copy came from the scene template, so the catalogue must not count it among its own
        // instances.
        Assert.Equal(0, Catalogue.TrackedInstanceCount);
        Assert.Empty(Server.All);
    }

    [Fact]
    public void A_built_in_shape_without_a_scene_template_comes_from_the_catalogue()
    {
        var (obj, error, progress) = LoadModel("Torus", "DefaultShapes");
        Assert.Null(error);
        Assert.Equal("Torus", obj.name);
        Assert.True(obj.GetComponent<MeshFilter>().sharedMesh.vertexCount > 0);
        // Unlike a copy of a scene template, a catalogue instance is tracked by the catalogue that
        // made it.
        Assert.True(Catalogue.IsTrackedInstance(obj));
        Assert.Contains(progress, p => p.Item1 == "Downloading Resources..");
        Assert.Contains(progress, p => p.Item1 == "Assembling Resources..");
        Assert.Equal(Vector3.zero, obj.transform.position);
        Assert.Null(obj.transform.parent);
        Assert.Empty(Server.All);
    }

    [Fact]
    public void A_loader_without_its_own_catalogue_finds_the_built_in_shapes_in_the_shared_one()
    {
        // Built without a catalogue argument, so it falls back to the shared one. The test
        // registers nothing there itself, yet "Sphere" must be found.
        var loader = new ExperienceAssetMediaLoader(Miravex.Backend.ExperienceDataServerManager.getInstance(), Cache);
        Node obj = null;
        bool answered = false;
        loader.GetModelAssetGameObjectNoThread("Sphere", "DefaultShapes", "t", "p", o => { obj = o; answered = true; }, null, null);
        Assert.True(Host.RunUntil(() => answered, 20));
        Assert.Equal("Sphere", obj.name);
        Assert.Same(Platform.Catalogue.ContentCatalogue.Shared, loader.Catalogue);
        Assert.True(loader.Catalogue.IsTrackedInstance(obj));
    }

    /// <summary>
    /// Ids match by exact case, so "cube" is as unknown as "Dodecahedron". A missing shape counts
    /// as an answer of null, not as an error; the awaitable form replaces that null with the
    /// placeholder.
    /// </summary>
    [Theory]
    [InlineData("Dodecahedron")]
    [InlineData("cube")]
    public void A_built_in_shape_missing_from_the_catalogue_answers_null(string id)
    {
        var (obj, error, _) = LoadModel(id, "DefaultShapes");
        Assert.Null(obj);
        Assert.Null(error);

        var awaited = Await(Loader.GetAsyncAssetGameObject("t", "p", id, "DefaultShapes", "e", "1"));
        Assert.Equal(Resources.CatalogueTemplates.ModelPlaceholderName, awaited.name);
    }

    [Fact]
    public void A_catalogue_failure_on_the_way_is_logged_and_answers_null()
    {
        // A null id provokes an exception inside the load. The caller sees the same null answer as
        // for a missing shape, so the log line is what records the failure.
        var (obj, error, _) = LoadModel(null, "DefaultShapes");
        Assert.Null(obj);
        Assert.Null(error);
        Assert.True(Logged("======AsyncLoadAssetBundleObject=======Exception======="));
    }

    /// <summary>
    /// Unlike the awaitable image form, which downloads, this one uses what is already cached and
    /// otherwise falls back to the default object.
    /// </summary>
    [FixtureFact]
    public void The_awaitable_model_form_never_downloads_and_never_answers_null()
    {
        // Served so that a download would succeed if one were tried; the empty request list below
        // then proves that none was.
        Serve("NotCached", Glb);
        var sceneDefault = Node.NewTemplate("SceneDefault");
        Loader.assetDefaultGameobjext = sceneDefault;

        var fallback = Await(Loader.GetAsyncAssetGameObject("t", "p", "NotCached", "model/gltf-binary", "e", "1"));
        Assert.Equal("SceneDefault", fallback.name);
        // The fallback must be a copy, so that a caller changing it does not alter the configured
        // default.
        Assert.NotSame(sceneDefault, fallback);
        Assert.Empty(Server.All);

        var shape = Await(Loader.GetAsyncAssetGameObject("t", "p", "Capsule", "DefaultShapes", "e", "1"));
        Assert.Equal("Capsule", shape.name);

        // Once the file is cached, the same call imports it at once.
        var (_, error, _) = LoadModel("NotCached", "model/gltf-binary");
        Assert.Null(error);
        var task = Loader.GetAsyncAssetGameObject("t", "p", "NotCached", "model/gltf-binary", "e", "1");
        // Checked without pumping the host, so the import has to finish within the call; reading
        // Result afterwards cannot block.
        Assert.True(task.IsCompletedSuccessfully);
        AssertHalfTurned(task.Result);
        Assert.Equal(24, VertexCount(task.Result));
    }

    /// <summary>
    /// The factor depends on the extension, whatever its case: "box.OBJ" still gets 0.01, so an OBJ
    /// 100 units wide comes out 1 wide, while an STL of that size comes out 0.1 wide.
    /// </summary>
    [FixtureTheory]
    [InlineData("OBJ/box.obj", "box.OBJ", 0.01f)]
    [InlineData("STL/Spider_ascii.stl", "spider.stl", 0.001f)]
    [InlineData("PLY/cube.ply", "cube.ply", 1f)]
    public void A_model_file_is_scaled_by_its_extension(string fixture, string copyName, float factor)
    {
        string copy = Path.Combine(DataDir, copyName);
        File.Copy(ModelFixture(fixture), copy);
        // The baseline comes straight from the importer with file scaling off, so the expected
        // size does not depend on the loader under test.
        var plain = ModelImporter.Read(ModelFixture(fixture), new ModelImportOptions { UseFileScale = false });
        Assert.True(plain.Success, plain.Error);
        float plainExtent = Extent(plain.Model.Meshes.SelectMany(m => m.Positions));

        var root = Loader.LoadAssetModelGameObject(copy);
        Assert.NotNull(root);
        AssertHalfTurned(root);
        // Mesh vertices are read without their node's transform, so the factor has to be applied
        // to the vertices themselves; a scale set on the node would not show here.
        float extent = Extent(root.GetComponentsInChildren<MeshFilter>(true).SelectMany(f => f.sharedMesh.vertices));
        // The tolerance is relative, a thousandth of the expected extent, so that it suits all
        // three scales.
        Assert.Equal(plainExtent * factor, extent, plainExtent * factor * 1e-3f);

        Node threaded = null;
        // The callback form must give the same turn and size as the synchronous one. No error
        // callback is passed, so a failure would show as a timeout.
        Loader.LoadAssetModelGameObjectNoThread(copy, o => threaded = o, null, null);
        Pump(() => threaded != null);
        AssertHalfTurned(threaded);
        Assert.Equal(extent, Extent(threaded.GetComponentsInChildren<MeshFilter>(true).SelectMany(f => f.sharedMesh.vertices)), extent * 1e-4f);
    }

    /// <summary>
    /// Takes the longest side of the bounding box, which stays the same if an import swaps or
    /// mirrors axes. Max throws on an empty sequence, so a model without vertices fails the test.
    /// </summary>
    private static float Extent(IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        float ex = list.Max(p => p.x) - list.Min(p => p.x);
        float ey = list.Max(p => p.y) - list.Min(p => p.y);
        float ez = list.Max(p => p.z) - list.Min(p => p.z);
        return Math.Max(ex, Math.Max(ey, ez));
    }

    /// <summary>
    /// A path that does not exist is reported through the error callback, with no success answer
    /// needed to end the wait.
    /// </summary>
    [Fact]
    public void A_missing_model_file_reaches_the_error_callback()
    {
        string error = null;
        Loader.LoadAssetModelGameObjectNoThread(Path.Combine(DataDir, "nothing.glb"), _ => { }, null, e => error = e);
        Pump(() => error != null);
        Assert.Contains("not found", error);
    }
}
