/*
 * Feeds broken, oversized and misleading model files to ModelImporter and checks that each ends in
 * a readable error, or in a warning when the model can do without the broken part. Most tests
 * write a file into a temporary folder, import it with Read or ReadZip and hand the result to
 * AssertFails. Small builders make the containers: ThreeMf wraps XML in a zip, and FbxBinary
 * writes records whose declared sizes can contradict their data. An exception that escapes the
 * importer fails a test by itself, so no test catches one.
 */
using System.IO.Compression;
using System.Text;
using Miravex.Platform.Images;
using Miravex.Platform.Importer;

namespace Miravex.Platform.Tests.Importer;

/// <summary>Damaged and hostile files: every one must come back as a failure text (or a warning), never an exception.</summary>
public class HostileModelTests
{
    private static ModelReadResult Read(string path, ModelImportOptions o = null) => ModelImporter.Read(path, o ?? ModelFixtures.Plain);

    /// <summary>
    /// A failure must carry a text that is not blank. The optional fragment is compared without
    /// regard to case, and it shows that the file was refused for the intended reason and not for
    /// some other defect.
    /// </summary>
    private static void AssertFails(ModelReadResult r, string containing = null)
    {
        Assert.False(r.Success, "expected a failure");
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        if (containing != null) Assert.Contains(containing, r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("empty.obj")]
    [InlineData("empty.stl")]
    [InlineData("empty.ply")]
    [InlineData("empty.fbx")]
    [InlineData("empty.gltf")]
    [InlineData("empty.glb")]
    [InlineData("empty.3mf")]
    public void Empty_files_fail(string name)
    {
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write(name, Array.Empty<byte>())), "empty");
    }

    [Fact]
    public void Empty_and_damaged_zip_archives_fail()
    {
        using var tmp = new TempFolder();
        AssertFails(ModelImporter.ReadZip(tmp.Write("a.zip", Array.Empty<byte>())));
        // The bytes open with the signature of a zip entry, but no central directory follows, so
        // recognising the first bytes is not enough.
        AssertFails(ModelImporter.ReadZip(tmp.Write("b.zip", Encoding.ASCII.GetBytes("PK\u0003\u0004 not really"))));
        var noModel = tmp.File("c.zip");
        // The archive is closed before it is read, because the central directory is written only
        // on dispose. The result is a valid zip whose one entry is not a model.
        using (var z = ZipFile.Open(noModel, ZipArchiveMode.Create)) z.CreateEntry("readme.txt");
        AssertFails(ModelImporter.ReadZip(noModel), "no model");
    }

    [FixtureTheory]
    [InlineData("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb")]
    [InlineData("glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf")]
    [InlineData("STL/Spider_binary.stl")]
    [InlineData("STL/Spider_ascii.stl")]
    [InlineData("PLY/cube_binary.ply")]
    [InlineData("PLY/cube_uv.ply")]
    [InlineData("FBX/box.fbx")]
    [InlineData("FBX/boxWithCompressedCTypeArray.FBX")]
    [InlineData("FBX/cubes_with_names.fbx")]
    [InlineData("3MF/production_components.3mf")]
    [InlineData("OBJ/cube_usemtl.obj")]
    public void Files_truncated_at_many_points_fail_cleanly(string file)
    {
        var bytes = File.ReadAllBytes(ModelFixtures.FixturePath(file));
        using var tmp = new TempFolder();
        int failures = 0;
        // Cuts the file at 1/40 to 39/40 of its length, which makes 39 prefixes and never the
        // whole file.
        for (int k = 1; k < 40; k++)
        {
            // The product is taken in 64 bits, since length times 39 overflows an int for files
            // above about 55 MB.
            int cut = (int)((long)bytes.Length * k / 40);
            var path = tmp.Write($"cut{k}" + Path.GetExtension(file), bytes.AsSpan(0, cut).ToArray());
            var r = Read(path);
            // A prefix may still give a model, but then each index must point at a vertex that was
            // read, or whoever draws the mesh would run past the array.
            if (!r.Success) { failures++; Assert.False(string.IsNullOrWhiteSpace(r.Error)); }
            else Assert.All(r.Model.Meshes, m => Assert.All(m.SubMeshes, s => Assert.All(s, i => Assert.InRange(i, 0, m.Positions.Length - 1))));
        }
        // Text formats may still read a shorter model from a prefix; binary containers must notice.
        if (file.EndsWith(".glb") || file.EndsWith(".3mf") || file.EndsWith("binary.stl") || file.EndsWith("box.fbx")) Assert.Equal(39, failures);
    }

    [Fact]
    public void Binary_stl_declaring_more_triangles_than_it_holds_fails()
    {
        using var tmp = new TempFolder();
        // A binary STL is an 80-byte header, a 4-byte count and 50 bytes a triangle, so this file
        // has room for one. The count claims int.MaxValue, and that times 50 no longer fits in 32
        // bits, so a size check done in int would wrap.
        var data = new byte[84 + 50];
        BitConverter.GetBytes(int.MaxValue).CopyTo(data, 80);
        AssertFails(Read(tmp.Write("big.stl", data)));
    }

    [Fact]
    public void Ply_declaring_more_vertices_than_it_holds_fails()
    {
        using var tmp = new TempFolder();
        var text = "ply\nformat binary_little_endian 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nend_header\n";
        // The 24 bytes of body hold two vertices of 12 bytes, against two billion declared, which
        // would need 24 GB.
        var data = Encoding.ASCII.GetBytes(text).Concat(new byte[24]).ToArray();
        AssertFails(Read(tmp.Write("big.ply", data)), "declares");
    }

    [Fact]
    public void Fbx_array_longer_than_allowed_or_than_its_data_fails()
    {
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write("a.fbx", FbxBinary.WithArray(length: 0x7FFFFFFF, encoding: 1, payload: new byte[10]))));
        // Encoding 0 stores the numbers uncompressed: 1000 doubles need 8000 bytes, and the
        // payload has 16.
        AssertFails(Read(tmp.Write("b.fbx", FbxBinary.WithArray(length: 1000, encoding: 0, payload: new byte[16]))));
        // Compressed data that unpacks to less than declared.
        var ms = new MemoryStream();
        // The block closes the compressor before ToArray is called, since the last compressed
        // bytes are written on dispose. The data unpacks to 8 bytes, one double, where 100 are
        // declared.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(new byte[8]);
        AssertFails(Read(tmp.Write("c.fbx", FbxBinary.WithArray(length: 100, encoding: 1, payload: ms.ToArray()))), "less data");
    }

    [Fact]
    public void Fbx_record_ending_past_the_file_fails()
    {
        var data = FbxBinary.WithArray(length: 3, encoding: 0, payload: new byte[24]);
        // The header takes 27 bytes (21 of text, 2 marker bytes, 4 of version), so this overwrites
        // the end offset of the first record. The value is also -1 when read as a signed int.
        BitConverter.GetBytes(uint.MaxValue).CopyTo(data, 27);
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write("a.fbx", data)), "outside the file");
    }

    /// <summary>
    /// OBJ counts from 1, and negative numbers count back from the last vertex, so with one vertex
    /// -1 exists and -2 does not. FBX marks the last corner of a polygon by storing -index - 1, so
    /// -8 means vertex 7 in a mesh of three.
    /// </summary>
    [Theory]
    [InlineData("bad.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n", "does not exist")]
    [InlineData("bad2.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/5 2/5 3/5\n", "does not exist")]
    [InlineData("neg.obj", "v 0 0 0\nf -1 -2 -3\n", "does not exist")]
    [InlineData("bad.ply", "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n0 0 0\n1 0 0\n0 1 0\n3 0 1 99\n", "does not exist")]
    // Faces checked against four vertices, then a second vertex list of three that would replace them.
    [InlineData("twice.ply", "ply\nformat ascii 1.0\nelement vertex 4\nproperty float x\nproperty float y\nproperty float z\nelement face 1\nproperty list uchar int vertex_indices\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nend_header\n0 0 0\n1 0 0\n0 1 0\n1 1 0\n3 0 1 3\n0 0 0\n1 0 0\n0 1 0\n", "vertices twice")]
    [InlineData("bad.fbx", "; FBX 7.4.0 project file\nObjects:  {\n Geometry: 1, \"Geometry::\", \"Mesh\" {\n  Vertices: *9 {\n   a: 0,0,0,1,0,0,0,1,0\n  }\n  PolygonVertexIndex: *3 {\n   a: 0,1,-8\n  }\n }\n Model: 2, \"Model::M\", \"Mesh\" {\n }\n}\nConnections:  {\n C: \"OO\",2,0\n C: \"OO\",1,2\n}\n", "does not exist")]
    public void Indices_out_of_range_fail(string name, string text, string message)
    {
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write(name, text)), message);
    }

    [Fact]
    public void ThreeMf_triangle_index_out_of_range_and_self_referencing_components_fail()
    {
        using var tmp = new TempFolder();
        // Wraps resources and build items in an otherwise valid model document, so each case
        // differs only in the part under test.
        string Model(string resources, string build) =>
            "<?xml version=\"1.0\"?><model unit=\"millimeter\" xmlns=\"http://schemas.microsoft.com/3dmanufacturing/core/2015/02\"><resources>"
            + resources + "</resources><build>" + build + "</build></model>";
        var oob = Model("<object id=\"1\"><mesh><vertices><vertex x=\"0\" y=\"0\" z=\"0\"/><vertex x=\"1\" y=\"0\" z=\"0\"/><vertex x=\"0\" y=\"1\" z=\"0\"/></vertices>"
            + "<triangles><triangle v1=\"0\" v2=\"1\" v3=\"50\"/></triangles></mesh></object>", "<item objectid=\"1\"/>");
        AssertFails(Read(ThreeMf(tmp, "oob.3mf", oob)), "does not exist");
        // The object contains itself twice, so expanding it without a check would not only never
        // end but double the work at each level.
        var loop = Model("<object id=\"1\"><components><component objectid=\"1\"/><component objectid=\"1\"/></components></object>", "<item objectid=\"1\"/>");
        AssertFails(Read(ThreeMf(tmp, "loop.3mf", loop)));
        var missing = Model("", "<item objectid=\"7\"/>");
        AssertFails(Read(ThreeMf(tmp, "missing.3mf", missing)), "missing object");
        // The document declares a DTD with an entity. Only a failure with some text is required
        // here, not a particular wording.
        var dtd = "<?xml version=\"1.0\"?><!DOCTYPE model [<!ENTITY x \"y\">]><model/>";
        AssertFails(Read(ThreeMf(tmp, "dtd.3mf", dtd)));
    }

    /// <summary>
    /// Writes a package with nothing but the model part. The other tests rely on the reader getting
    /// as far as the model, because they expect messages about its content.
    /// </summary>
    private static string ThreeMf(TempFolder tmp, string name, string model)
    {
        var path = tmp.File(name);
        // The writer is closed first and the archive when the method returns, so the file is
        // complete before the caller opens the returned path.
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        using (var w = new StreamWriter(z.CreateEntry("3D/3dmodel.model").Open())) w.Write(model);
        return path;
    }

    [Fact]
    public void Gltf_with_out_of_range_indices_or_oversized_accessors_fails()
    {
        using var tmp = new TempFolder();
        // Three positions and indices 0, 1, 7.
        var buffer = new byte[36 + 6];
        // Vertices are 12 bytes each: byte 12 is x of vertex 1 and byte 28 is y of vertex 2.
        // Everything else stays zero, which gives the corners (0,0,0), (1,0,0) and (0,1,0).
        BitConverter.GetBytes(1f).CopyTo(buffer, 12); BitConverter.GetBytes(1f).CopyTo(buffer, 28);
        BitConverter.GetBytes((ushort)0).CopyTo(buffer, 36); BitConverter.GetBytes((ushort)1).CopyTo(buffer, 38); BitConverter.GetBytes((ushort)7).CopyTo(buffer, 40);
        // Only the declared number of positions varies. With 3 the accessor fits its 36 bytes and
        // index 7 is the fault; with a billion it would need 12 GB, a size beyond the range of
        // int.
        string Gltf(int positionCount) => "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":42,\"uri\":\"data:application/octet-stream;base64,"
            + Convert.ToBase64String(buffer) + "\"}],\"bufferViews\":[{\"buffer\":0,\"byteLength\":36},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":6}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":" + positionCount + ",\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]},"
            + "{\"bufferView\":1,\"componentType\":5123,\"count\":3,\"type\":\"SCALAR\"}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}],\"nodes\":[{\"mesh\":0}],\"scenes\":[{\"nodes\":[0]}],\"scene\":0}";
        AssertFails(Read(tmp.Write("oob.gltf", Gltf(3))));
        AssertFails(Read(tmp.Write("huge.gltf", Gltf(1_000_000_000))));
        // The closing brace of the root object is missing, so this is broken JSON before the node
        // that lists itself as a child matters.
        AssertFails(Read(tmp.Write("json.gltf", "{\"asset\":{\"version\":\"2.0\"},\"nodes\":[{\"children\":[0]}]")));
    }

    /// <summary>
    /// 1e999 is correct JSON but too large for a float or a double, so only a check on the value
    /// can catch it. The first two rows show that the same file reads with no transform and with a
    /// finite one.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(",\"translation\":[0.5,2,-1],\"scale\":[2,2,2]", true)]
    [InlineData(",\"matrix\":[1,0,0,0,0,1,0,0,0,0,1,0,1e999,0,0,1]", false)]
    [InlineData(",\"matrix\":[1e999,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1]", false)]
    [InlineData(",\"translation\":[0,-1e999,0]", false)]
    [InlineData(",\"scale\":[1,1,1e999]", false)]
    [InlineData(",\"rotation\":[0,0,1e999,1]", false)]
    public void Gltf_nodes_with_transforms_that_are_not_numbers_fail(string transform, bool reads)
    {
        using var tmp = new TempFolder();
        var buffer = new byte[36];
        BitConverter.GetBytes(1f).CopyTo(buffer, 12); BitConverter.GetBytes(1f).CopyTo(buffer, 28);
        // The transform goes on node 1, a child of the scene's root, so the check has to reach
        // nodes below the top level.
        string gltf = "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":36,\"uri\":\"data:application/octet-stream;base64,"
            + Convert.ToBase64String(buffer) + "\"}],\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],"
            + "\"nodes\":[{\"children\":[1]},{\"mesh\":0" + transform + "}],\"scenes\":[{\"nodes\":[0]}],\"scene\":0}";
        var r = Read(tmp.Write("node.gltf", gltf));
        if (reads)
        {
            Assert.True(r.Success, r.Error);
            return;
        }
        AssertFails(r);
    }

    [Fact]
    public void References_outside_the_model_folder_are_never_read()
    {
        using var tmp = new TempFolder();
        // The files outside the folder really exist and are well formed, so leaving them out
        // cannot be explained by a missing or damaged file.
        tmp.Write("secret/secret.mtl", "newmtl Secret\nKd 1 0 0\n");
        var png = ImageCodec.EncodePng(new ImageData(2, 2, new byte[16]));
        tmp.Write("secret/t.png", png);
        tmp.Write("model/own.mtl", "newmtl Own\nKd 0 1 0\nmap_Kd ../secret/t.png\n");
        // Two of the three material libraries lie outside the folder, one by a relative path and
        // one by an absolute path. The third is allowed, but its texture points outside.
        var obj = tmp.Write("model/m.obj", "mtllib ../secret/secret.mtl\nmtllib own.mtl\nmtllib /etc/passwd\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl Own\nf 1 2 3\n");
        var r = Read(obj);
        Assert.True(r.Success, r.Error);
        Assert.DoesNotContain(r.Model.Materials, m => m.Name == "Secret");
        var own = r.Model.Materials.Single(m => m.Name == "Own");
        // -1 means the material has no texture. The material itself survives, since only its
        // reference was refused.
        Assert.Equal(-1, own.MainTexture);
        Assert.Empty(r.Model.Textures);
        // One warning for each refused reference: the two libraries and the texture.
        Assert.Equal(3, r.Model.Warnings.Count(w => w.Contains("outside its folder")));

        // A glTF cannot be built without its buffer, so one outside the folder fails the import.
        tmp.Write("secret/b.bin", new byte[36]);
        var gltf = tmp.Write("model/g.gltf", "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":36,\"uri\":\"../secret/b.bin\"}]}");
        AssertFails(Read(gltf), "outside its folder");
    }

    [Fact]
    public void Zip_entries_that_climb_out_and_references_outside_the_archive_are_refused()
    {
        using var tmp = new TempFolder();
        var evil = tmp.File("evil.zip");
        // Here the entry's own name climbs out, and the whole archive is refused. In the second
        // archive only a reference inside the model does, which costs the material library but not
        // the model.
        using (var z = ZipFile.Open(evil, ZipArchiveMode.Create))
            using (var w = new StreamWriter(z.CreateEntry("../evil.obj").Open())) w.Write("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        AssertFails(ModelImporter.ReadZip(evil), "unsafe path");

        tmp.Write("outside.mtl", "newmtl Outside\n");
        var climbs = tmp.File("climbs.zip");
        using (var z = ZipFile.Open(climbs, ZipArchiveMode.Create))
            using (var w = new StreamWriter(z.CreateEntry("m.obj").Open())) w.Write("mtllib ../outside.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl Outside\nf 1 2 3\n");
        var r = ModelImporter.ReadZip(climbs);
        Assert.True(r.Success, r.Error);
        Assert.Contains(r.Model.Warnings, w => w.Contains("outside its archive"));
    }

    [Fact]
    public void Zip_that_unpacks_past_the_cap_fails()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("bomb.zip");
        using (var z = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // The writer has to be closed before the next entry is opened, because an archive in
            // Create mode allows one open entry at a time.
            using (var w = new StreamWriter(z.CreateEntry("m.obj").Open())) w.Write("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
            using var s = z.CreateEntry("pad.bin", CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            // Writes 8 MiB of zeros, which shrink to a small fraction in the archive. The cap of 1
            // MiB can therefore be passed only by the unpacked size, and by an entry that is not
            // the model.
            for (int i = 0; i < 8; i++) s.Write(zeros);
        }
        var limits = new ImportLimits { MaxArchiveBytes = 1 << 20 };
        AssertFails(ModelImporter.ReadZip(path, new ModelImportOptions { Limits = limits }), "more than");
    }

    [Fact]
    public void Huge_declared_image_is_refused_before_decoding()
    {
        // A PNG whose header claims 100000 x 100000 pixels.
        var png = ImageCodec.EncodePng(new ImageData(1, 1, new byte[] { 1, 2, 3, 4 }));
        // Width sits at bytes 16 to 19 and height at 20 to 23, after the 8-byte signature and the
        // length and type of the first chunk. Both are big-endian, and 0x000186A0 is 100000. The
        // chunk's checksum is not recomputed, yet the error must speak of the size.
        png[16] = 0; png[17] = 0x01; png[18] = 0x86; png[19] = 0xA0;
        png[20] = 0; png[21] = 0x01; png[22] = 0x86; png[23] = 0xA0;
        var decoded = ImageCodec.Decode(png);
        Assert.False(decoded.Success);
        Assert.Contains("too large", decoded.Error);

        // The same bytes again as the texture of a model: what is an error for the decoder must be
        // only a warning for the import.
        AssertTextureSkipped("huge.png", png, "too large");
    }

    /// <summary>A model whose one texture is the given file imports without it, with a warning.</summary>
    private static void AssertTextureSkipped(string imageName, byte[] image, string warning)
    {
        using var tmp = new TempFolder();
        tmp.Write(imageName, image);
        // The model names the library and the library names the image, so the image is reached the
        // way a real texture would be.
        tmp.Write("m.mtl", "newmtl M\nmap_Kd " + imageName + "\n");
        var r = Read(tmp.Write("m.obj", "mtllib m.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl M\nf 1 2 3\n"));
        Assert.True(r.Success, r.Error);
        Assert.Equal(-1, r.Model.Materials.Single().MainTexture);
        Assert.Contains(r.Model.Warnings, w => w.Contains(warning));
    }

    [Fact]
    public void A_texture_of_thousands_of_jpeg_scans_is_skipped_with_a_warning()
    {
        // The helper is given a real JPEG and a repeat count of 3000. The model must still import,
        // so the expected text is looked for among the warnings and not in Error.
        var jpeg = Images.ImageCodecTests.JpegWithRepeatedScan(File.ReadAllBytes(ModelFixtures.FixturePath("OBJ/engineflare1.jpg")), 3000);
        AssertTextureSkipped("scans.jpg", jpeg, "too many scans");
    }

    [FixtureFact]
    public void Caps_on_counts_stop_a_large_model()
    {
        // The fixtures are sound models, so a cap of 100 is the only reason to refuse them. Each
        // import sets one cap and leaves the others at their defaults.
        var r = ModelImporter.Read(ModelFixtures.FixturePath("OBJ/spider.obj"), new ModelImportOptions { Limits = new ImportLimits { MaxVertices = 100 } });
        AssertFails(r, "too many vertices");
        var t = ModelImporter.Read(ModelFixtures.FixturePath("STL/Spider_binary.stl"), new ModelImportOptions { Limits = new ImportLimits { MaxTriangles = 100 } });
        AssertFails(t, "too many triangles");
    }

    [Fact]
    public void Deeply_nested_fbx_text_fails_without_exhausting_the_stack()
    {
        var sb = new StringBuilder("; FBX 7.4.0 project file\n");
        // Opens 100,000 blocks and closes none. A reader that calls itself for each level would
        // overflow the stack, which .NET cannot catch: it would end the whole test process instead
        // of failing one test.
        for (int i = 0; i < 100_000; i++) sb.Append("A: {\n");
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write("deep.fbx", sb.ToString())), "too deeply");
    }

    [Fact]
    public void Long_text_files_read_on_a_small_worker_stack()
    {
        // Per-line scratch space must not accumulate on the stack of the importer's worker.
        var sb = new StringBuilder();
        // Makes 180,000 lines. Stack memory taken inside a loop is released only when the method
        // returns, so even 2 bytes a line would outgrow the 256 KiB stack used below.
        for (int i = 0; i < 60_000; i++) sb.Append("v 1 2 3\nvt 0.5 0.5\nvn 0 1 0\n");
        sb.Append("f 1/1/1 2/2/2 3/3/3\n");
        using var tmp = new TempFolder();
        var path = tmp.Write("long.obj", sb.ToString());
        ModelReadResult r = null;
        // The result is passed out through the captured variable, which may be read only after
        // Join. An overflow on this thread would end the process, so reaching the assertion is
        // part of the test.
        var t = new Thread(() => r = Read(path), 256 * 1024);
        t.Start();
        t.Join();
        Assert.True(r.Success, r.Error);
    }

    /// <summary>
    /// Each row breaks one basic expectation, such as a vertex with two coordinates, a PLY without
    /// y and z, or FBX positions that do not come in threes. The wording of the error is left open.
    /// </summary>
    [Theory]
    [InlineData("x.obj", "v 1 2\n")]
    [InlineData("x.obj", "v a b c\n")]
    [InlineData("x.stl", "solid x\nfacet normal 0 0 1\nouter loop\nvertex 0 0 0\nvertex 1 0\n")]
    [InlineData("x.ply", "ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nend_header\n1\n")]
    [InlineData("x.ply", "ply\nformat foo 1.0\nend_header\n")]
    [InlineData("x.fbx", "; FBX\nObjects: {\n Geometry: 1, \"G\", \"Mesh\" {\n  Vertices: *2 {\n a: 0,0\n }\n }\n}\n")]
    [InlineData("x.gltf", "not json")]
    [InlineData("x.glb", "glTF\u0002\u0000\u0000\u0000garbage")]
    [InlineData("x.3mf", "PK not a zip")]
    public void Malformed_text_fails_with_a_message(string name, string text)
    {
        using var tmp = new TempFolder();
        AssertFails(Read(tmp.Write(name, text)));
    }

    [Fact]
    public void Random_bytes_under_every_extension_fail_without_an_exception()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated. Adding an
        // extension or changing the number of rounds shifts the bytes of the files that come
        // after.
        var rng = new Random(1234);
        using var tmp = new TempFolder();
        foreach (var ext in new[] { ".obj", ".stl", ".ply", ".fbx", ".gltf", ".glb", ".3mf" })
            for (int i = 0; i < 20; i++)
            {
                var bytes = new byte[rng.Next(1, 4000)];
                rng.NextBytes(bytes);
                // Every second .fbx gets the binary signature in front, so random bytes are tried
                // both behind it and without it.
                if (ext == ".fbx" && i % 2 == 0) Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0\u001a\0\u00e8\u001c\0\0").CopyTo(bytes, 0);
                var r = Read(tmp.Write($"r{i}{ext}", bytes));
                // Success is allowed, since noise may happen to pass for a lenient text format.
                // What is checked is that nothing throws and that a failure explains itself.
                if (!r.Success) Assert.False(string.IsNullOrWhiteSpace(r.Error));
            }
    }
}

/// <summary>Writes minimal binary FBX 7.4 files with one array record, for damaged-array cases.</summary>
internal static class FbxBinary
{
    /// <summary>
    /// Writes Objects, Geometry and Vertices nested in one another. The array's length and encoding
    /// are written as given and may contradict the payload; only the stored byte count is always
    /// true. Begin and End must pair up like brackets, the innermost closed first.
    /// </summary>
    public static byte[] WithArray(uint length, uint encoding, byte[] payload)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0"));
        w.Write((byte)0x1A); w.Write((byte)0);
        w.Write(7400u);
        // Objects { Geometry: 1 { Vertices: d[] } }
        long objects = Begin(w, "Objects", 0, 0);
        // The last argument is the size of the property that follows: one type byte and an 8-byte
        // id make 9. For the array it is one type byte, three 4-byte numbers and the payload,
        // hence 13 plus its length.
        long geometry = Begin(w, "Geometry", 1, 9);
        w.Write((byte)'L'); w.Write(1L);
        long vertices = Begin(w, "Vertices", 1, 13 + payload.Length);
        w.Write((byte)'d'); w.Write(length); w.Write(encoding); w.Write((uint)payload.Length); w.Write(payload);
        // With a payload of 24 bytes, Vertices starts at 77 and ends at 135. Geometry then ends at
        // 148 and Objects at 161, each 13 bytes later for the empty record that closes its list of
        // children.
        End(w, vertices, false);
        End(w, geometry, true);
        End(w, objects, true);
        // An empty record of 13 zero bytes, three 4-byte numbers and a name length, ends the
        // top-level list.
        w.Write(new byte[13]);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a record's header with 0 in place of its end offset, which is not known yet, and
    /// returns the position of that field for End to fill in. The name's length is stored in one
    /// byte, so names are limited to 255 characters.
    /// </summary>
    private static long Begin(BinaryWriter w, string name, uint props, int propBytes)
    {
        long at = w.BaseStream.Position;
        w.Write(0u); w.Write(props); w.Write((uint)propBytes); w.Write((byte)name.Length); w.Write(Encoding.ASCII.GetBytes(name));
        return at;
    }

    /// <summary>
    /// Fills in the end offset left open by Begin, counted from the start of the file. A record
    /// with children needs nested set, so that the empty closing record is written before the end
    /// is measured and counts as part of it.
    /// </summary>
    private static void End(BinaryWriter w, long at, bool nested)
    {
        if (nested) w.Write(new byte[13]);
        long end = w.BaseStream.Position;
        w.BaseStream.Position = at;
        w.Write((uint)end);
        // Returns to the end of the stream. Otherwise the next write would overwrite the header
        // just after the patched field.
        w.BaseStream.Position = end;
    }
}
