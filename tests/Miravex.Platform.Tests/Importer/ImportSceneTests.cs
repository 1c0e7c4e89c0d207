/*
 * Checks model import in three stages: the options picked from a file name, the parsed model, and
 * the scene nodes built from it. Tests that only call ModelImporter.Read compare parsed data and
 * need no host, while those that load or build a scene create a HeadlessHost first and keep it
 * alive until their last assertion. The threaded tests must also pump that host, and read what the
 * callbacks recorded only after the job is done. Inputs are shared fixtures, small files written
 * to a TempFolder, or a model assembled in memory.
 */
using System.IO.Compression;
using Miravex.Platform.Importer;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Importer;

public class ImportSceneTests
{
    /// <summary>
    /// Extensions match whatever their case, and a name with no extension ("assetid") gets the same
    /// options as .fbx and .glb. The .obj and .stl rows pair a fixed factor with the file's own
    /// unit switched off; the other rows keep factor 1 and let the file's unit decide. The root
    /// turn is the same for every row.
    /// </summary>
    [Theory]
    [InlineData("model.obj", 0.01f, false, false)]
    [InlineData("MODEL.OBJ", 0.01f, false, false)]
    [InlineData("part.stl", 0.001f, false, false)]
    [InlineData("part.STL", 0.001f, false, false)]
    [InlineData("bundle.zip", 1f, true, true)]
    [InlineData("scene.fbx", 1f, true, false)]
    [InlineData("scene.glb", 1f, true, false)]
    [InlineData("assetid", 1f, true, false)]
    public void Options_follow_the_extension(string file, float scale, bool fileScale, bool zip)
    {
        var o = ModelImportOptions.ForFile(file);
        Assert.Equal(scale, o.ScaleFactor);
        Assert.Equal(fileScale, o.UseFileScale);
        Assert.Equal(zip, o.ReadAsZip);
        Assert.Equal(new Vector3(0, -180, 0), o.RootEulerAngles);
    }

    [FixtureFact]
    public void Scale_options_change_the_imported_size()
    {
        // Height over all meshes together, taken from raw mesh positions. Node transforms are not
        // applied, so a scale shows up here only if the importer writes it into the vertices.
        float Extent(string file, ModelImportOptions o)
        {
            var r = ModelImporter.Read(ModelFixtures.FixturePath(file), o);
            Assert.True(r.Success, r.Error);
            return r.Model.Meshes.SelectMany(m => m.Positions).Max(p => p.y) - r.Model.Meshes.SelectMany(m => m.Positions).Min(p => p.y);
        }
        Assert.Equal(1f, Extent("OBJ/box.obj", ModelFixtures.Plain), 4);
        Assert.Equal(0.01f, Extent("OBJ/box.obj", ModelImportOptions.ForFile("box.obj")), 5);
        // 3MF declares millimetres: the 20 mm box side is 0.02 m with the file's unit, 20 without.
        Assert.Equal(20f, Extent("3MF/box.3mf", ModelFixtures.Plain), 3);
        Assert.Equal(0.02f, Extent("3MF/box.3mf", new ModelImportOptions()), 5);
        // The size of this model is measured instead of written down, so the next check pins only
        // the ratio of 0.001 between the two reads.
        float stl = Extent("STL/Spider_binary.stl", ModelFixtures.Plain);
        Assert.Equal(stl * 0.001f, Extent("STL/Spider_binary.stl", ModelImportOptions.ForFile("x.stl")), 5);
    }

    [FixtureFact]
    public void Fbx_axis_and_unit_settings_turn_a_z_up_file_into_y_up_metres()
    {
        // The ASCII box is Z-up with a unit of one metre (UnitScaleFactor 100).
        var plain = ModelFixtures.ReadOk("FBX/embedded_ascii/box.FBX");
        // The default options keep the file's unit in use, unlike the plain read above.
        var withUnit = ModelImporter.Read(ModelFixtures.FixturePath("FBX/embedded_ascii/box.FBX"), new ModelImportOptions()).Model;
        var node = plain.FindNode("Box001");
        var local = plain.Meshes[node.MeshIndices[0]].Positions;
        // Mesh positions stay in the file's axes, where height lies along z. The turn to y-up sits
        // in the node's rotation, so after applying it the same extent must appear along y.
        // Position is left out because it cannot change an extent.
        float fileUp = local.Max(p => p.z) - local.Min(p => p.z);
        var world = local.Select(p => node.LocalRotation * p).ToArray();
        Assert.Equal(fileUp, world.Max(p => p.y) - world.Min(p => p.y), 3);
        Assert.Equal(1f, withUnit.FileUnitScale);
        // Read with UseFileScale off, yet the unit is still 0.01: the model reports the file's
        // unit whether or not it is applied.
        Assert.Equal(0.01f, ModelFixtures.ReadOk("FBX/cubes_with_names.fbx").FileUnitScale);
    }

    [Fact]
    public void Right_handed_files_are_mirrored_on_x_and_keep_their_front_faces()
    {
        using var tmp = new TempFolder();
        // The text holds no normals, so the normal checked below has to come from the triangle.
        // Mirroring x turns the edges into (-1,0,0) and (0,1,0), whose cross product points to -Z;
        // only swapping two corners as well brings it back to +Z.
        var path = tmp.Write("tri.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        using var host = new HeadlessHost();
        var result = ModelImporter.Load(path, ModelFixtures.Plain);
        Assert.True(result.Success, result.Error);
        var mesh = result.Root.GetComponentInChildren<MeshFilter>(true).sharedMesh;
        Assert.Contains(mesh.VertexSpan.ToArray(), v => v == new Vector3(-1, 0, 0));
        // Counter-clockwise towards +Z in the file is a front face towards +Z here too.
        Assert.True((mesh.NormalSpan[0] - new Vector3(0, 0, 1)).magnitude < 1e-5f, mesh.NormalSpan[0].ToString());
    }

    [FixtureFact]
    public void Load_builds_nodes_named_as_in_the_file_with_meshes_materials_textures_and_the_half_turn()
    {
        using var host = new HeadlessHost();
        var path = ModelFixtures.FixturePath("OBJ/spider.obj");
        var result = ModelImporter.Load(path, ModelImportOptions.ForFile(path));
        Assert.True(result.Success, result.Error);
        var root = result.Root;
        // The root takes the file name without its extension.
        Assert.Equal("spider", root.name);
        Assert.True(Quaternion.Euler(0, -180, 0) == root.transform.rotation);
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true).ToList();
        Assert.Equal(19, renderers.Count);
        // The count is in indices, three to a triangle.
        Assert.Equal(1368, renderers.Sum(r => r.Mesh.TriangleIndexCount / 3));
        Assert.NotNull(root.transform.Find("Bein1Li"));
        // Materials without a texture are allowed, so they are filtered out before the named one
        // is looked up.
        var textured = renderers.SelectMany(r => r.sharedMaterials).Where(m => m.mainTexture != null).ToList();
        Assert.NotEmpty(textured);
        var skin = textured.First(m => m.name == "Skin");
        // A texture is named after its image file without the extension, here "wal67ar_small".
        Assert.Equal(Path.GetFileNameWithoutExtension("wal67ar_small.jpg"), skin.mainTexture.name);
        Assert.True(renderers[0].bounds.size.sqrMagnitude > 0);
    }

    [Fact]
    public void A_node_drawing_several_meshes_gets_one_renderer_per_node()
    {
        // Two meshes on one node: the first is drawn by the node itself, the second by an added
        // child called "root_1".
        var model = new ImportedModel { Root = new ImportedNode("root") };
        for (int i = 0; i < 2; i++)
        {
            var mesh = new ImportedMesh("m" + i) { Positions = new[] { Vector3.zero, Vector3.right, Vector3.up } };
            // The two lists run in parallel, one material index per submesh. An index of -1 means
            // no material, which the builder answers with the one named "Default".
            mesh.SubMeshes.Add(new[] { 0, 1, 2 }); mesh.SubMeshMaterials.Add(-1);
            model.Meshes.Add(mesh);
            model.Root.MeshIndices.Add(i);
        }
        using var host = new HeadlessHost();
        var root = ModelSceneBuilder.Build(model);
        Assert.NotNull(root.GetComponent<MeshRenderer>());
        Assert.NotNull(root.transform.Find("root_1").GetComponent<MeshRenderer>());
        Assert.Equal("Default", root.GetComponent<MeshRenderer>().sharedMaterial.name);
    }

    private static string Zip(TempFolder tmp, string name, params (string entry, string file)[] files)
    {
        var path = tmp.File(name);
        // Disposed on return, which completes the archive before the caller opens it.
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, file) in files) z.CreateEntryFromFile(file, entry);
        return path;
    }

    /// <summary>
    /// Companions are paths relative to the main file, separated by "|"; an empty text means none.
    /// The row with "folder/" checks that a subfolder reference resolves inside the archive too.
    /// </summary>
    [FixtureTheory]
    [InlineData("OBJ/spider.obj", "spider.mtl|SpiderTex.jpg|drkwood2.jpg|engineflare1.jpg|wal67ar_small.jpg|wal69ar_small.jpg")]
    [InlineData("glTF2/BoxTextured-glTF/BoxTextured.gltf", "BoxTextured0.bin|CesiumLogoFlat.png")]
    [InlineData("OBJ/mtl_different_folder.obj", "folder/mtl_different_folder.mtl")]
    [InlineData("FBX/cubes_with_names.fbx", "")]
    public void Zipped_and_loose_give_the_same_model(string main, string companions)
    {
        using var tmp = new TempFolder();
        string dir = Path.GetDirectoryName(ModelFixtures.FixturePath(main));
        // All entries sit under "model/", so the main file has to be found below the archive's
        // root and its companions relative to it.
        var entries = new List<(string, string)> { ("model/" + Path.GetFileName(main), ModelFixtures.FixturePath(main)) };
        foreach (var c in companions.Split('|', StringSplitOptions.RemoveEmptyEntries))
            entries.Add(("model/" + c, Path.Combine(dir, c)));
        var zip = Zip(tmp, "asset.zip", entries.ToArray());

        var loose = ModelFixtures.ReadOk(main);
        // UseFileScale is off to match the options ReadOk uses; otherwise the exact comparison of
        // positions could fail on scale alone.
        var zipped = ModelImporter.Read(zip, new ModelImportOptions { ReadAsZip = true, UseFileScale = false });
        Assert.True(zipped.Success, zipped.Error);
        Assert.Equal(loose.AllNodes().Select(n => n.Name), zipped.Model.AllNodes().Select(n => n.Name));
        Assert.Equal(loose.TotalVertexCount, zipped.Model.TotalVertexCount);
        Assert.Equal(loose.Meshes.SelectMany(m => m.Positions), zipped.Model.Meshes.SelectMany(m => m.Positions));
        Assert.Equal(loose.Materials.Select(m => (m.Name, m.MainTexture)), zipped.Model.Materials.Select(m => (m.Name, m.MainTexture)));
        Assert.Equal(loose.Textures.Count, zipped.Model.Textures.Count);
    }

    [FixtureFact]
    public void Threaded_import_reports_on_the_main_thread_in_order()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        var threads = new HashSet<int>();
        Node loaded = null, finished = null;
        var path = ModelFixtures.FixturePath("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb");
        // Runs of progress reports collapse into one entry, so a report arriving after "model"
        // would add a second "progress" and fail the order check. An error also adds an entry. The
        // model callback expects no main texture yet, because materials are delivered in the later
        // step.
        var job = ModelImporter.LoadAsync(path, ModelImportOptions.ForFile(path),
            p => { threads.Add(Environment.CurrentManagedThreadId); if (events.LastOrDefault() != "progress") events.Add("progress"); },
            root => { threads.Add(Environment.CurrentManagedThreadId); events.Add("model"); loaded = root; Assert.Null(MainTexture(root)); },
            root => { threads.Add(Environment.CurrentManagedThreadId); events.Add("materials"); finished = root; },
            e => events.Add("error " + e));
        Assert.True(host.PumpUntil(() => job.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "progress", "model", "materials" }, events);
        Assert.Equal(new[] { mainThread }, threads);
        // Materials are put on the node already handed out, not on a new one, so a caller may keep
        // the first reference.
        Assert.Same(loaded, finished);
        Assert.NotNull(MainTexture(finished));
        Assert.True(Quaternion.Euler(0, -180, 0) == finished.transform.rotation);
    }

    /// <summary>
    /// Gives null when the renderer, the material or the texture is missing, so the check made
    /// before materials arrive accepts any of these.
    /// </summary>
    private static Texture MainTexture(Node root) => root.GetComponentInChildren<MeshRenderer>(true)?.sharedMaterial?.mainTexture;

    [Fact]
    public void Threaded_import_of_a_bad_file_reports_the_error_on_the_main_thread()
    {
        using var tmp = new TempFolder();
        var path = tmp.Write("broken.glb", new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 200, 0, 0, 0 });
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        string error = null; int errorThread = -1; bool model = false;
        // A null progress callback is allowed. Both success callbacks set the same flag, so either
        // one running fails the test, and errorThread starts at -1 so that it cannot match by
        // accident.
        var job = ModelImporter.LoadAsync(path, ModelImportOptions.ForFile(path), null, _ => model = true, _ => model = true,
            e => { error = e; errorThread = Environment.CurrentManagedThreadId; });
        // A failed job must become done as well, or this wait runs out after 30 seconds.
        Assert.True(host.PumpUntil(() => job.IsDone, TimeSpan.FromSeconds(30)));
        Assert.False(model);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(mainThread, errorThread);
    }
}
