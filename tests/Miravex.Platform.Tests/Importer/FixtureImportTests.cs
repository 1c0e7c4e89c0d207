/*
 * Imports the model fixtures (OBJ, STL, PLY, 3MF, FBX and glTF) and checks what comes out. Most
 * tests read a file into the intermediate model through ModelFixtures.ReadOk and look at its
 * meshes, nodes, materials, textures and warnings. The digest test goes further, through
 * ModelImporter.Load, and hashes the meshes of the finished node tree. The tables cover the
 * fixtures broadly, and the tests after them look at details of single formats, such as mirrored
 * X, shared names or embedded textures.
 */
using Miravex.Platform.Importer;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Importer;

public class FixtureImportTests
{
    /// <summary>
    /// Columns are the file, vertices, triangles, meshes and the name of a node that must exist.
    /// Zero triangles is a valid result, for a file that yields vertices without faces. A null name
    /// skips the node check.
    /// </summary>
    [FixtureTheory]
    [InlineData("OBJ/box.obj", 8, 12, 1, "1")]
    [InlineData("OBJ/box_without_lineending.obj", 8, 12, 1, "1")]
    [InlineData("OBJ/box_longline.obj", 8, 944, 1, "1")]
    [InlineData("OBJ/concave_polygon.obj", 64, 64, 1, "default")]
    [InlineData("OBJ/cube_usemtl.obj", 24, 12, 1, "cube")]
    [InlineData("OBJ/testmixed.obj", 8, 12, 1, "testmixed")]
    [InlineData("OBJ/spider.obj", 974, 1368, 19, "Bein1Li")]
    [InlineData("STL/Spider_ascii.stl", 4104, 1368, 1, "Spider_ascii")]
    [InlineData("STL/Spider_binary.stl", 4104, 1368, 1, "Spider_binary")]
    [InlineData("STL/sphereWithHole.stl", 855, 285, 1, "sphereWithHole")]
    [InlineData("STL/3DSMaxExport.STL", 6000, 2000, 1, "3DSMaxExport")]
    [InlineData("PLY/cube.ply", 8, 12, 1, "cube")]
    [InlineData("PLY/cube_binary.ply", 8, 12, 1, "cube_binary")]
    [InlineData("PLY/cube_uv.ply", 24, 12, 1, "cube_uv")]
    [InlineData("PLY/float-color.ply", 3, 1, 1, "float-color")]
    [InlineData("PLY/issue623.ply", 24, 0, 1, "issue623")]
    [InlineData("3MF/box.3mf", 8, 12, 1, "Object1")]
    [InlineData("3MF/production_components.3mf", 8, 8, 2, "Object2")]
    [InlineData("FBX/box.fbx", 24, 12, 1, "root")]
    [InlineData("FBX/boxWithCompressedCTypeArray.FBX", 8, 12, 1, null)]
    [InlineData("FBX/boxWithUncompressedCTypeArray.FBX", 8, 12, 1, null)]
    [InlineData("FBX/phong_cube.fbx", 24, 12, 1, "pCube1")]
    [InlineData("FBX/cubes_with_names.fbx", 840, 420, 4, "Куб1")]
    [InlineData("FBX/embedded_ascii/box.FBX", 24, 12, 1, "Box001")]
    [InlineData("FBX/spider.fbx", 4104, 1368, 19, "Bein1Li")]
    [InlineData("glTF2/BoxTextured-glTF/BoxTextured.gltf", 24, 12, 1, "Mesh")]
    [InlineData("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb", 24, 12, 1, "Mesh")]
    [InlineData("glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf", 24, 12, 1, "Mesh")]
    [InlineData("glTF2/MorphPrimitivesTest/glTF/MorphPrimitivesTest.gltf", 30, 32, 1, "mesh")]
    [InlineData("glTF2/glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_00.gltf", 1024, 0, 1, "Node0")]
    public void Every_fixture_imports_with_its_counts_and_names(string file, int vertices, int triangles, int meshes, string node)
    {
        var m = ModelFixtures.ReadOk(file);
        Assert.Equal(vertices, m.TotalVertexCount);
        Assert.Equal(triangles, m.TotalTriangleCount);
        Assert.Equal(meshes, m.Meshes.Count);
        // The root takes its name from the file, whatever the format calls its own top node.
        Assert.Equal(Path.GetFileNameWithoutExtension(file), m.Root.Name);
        if (node != null) Assert.NotNull(m.FindNode(node));
        // An index outside the positions would make the mesh unusable, so the range is checked for
        // all sub-meshes, against the mesh they belong to.
        foreach (var mesh in m.Meshes)
            foreach (var sub in mesh.SubMeshes)
                Assert.All(sub, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
    }

    // What each fixture builds, down to the last bit: positions, normals, UVs, colours, triangles and bounds of
    // every mesh in hierarchy order. Faster reading or handing over of mesh data must not move any of it.
    [FixtureTheory]
    [InlineData("OBJ/box.obj", "2E5A614FD6041141")]
    [InlineData("OBJ/box_without_lineending.obj", "2E5A614FD6041141")]
    [InlineData("OBJ/box_longline.obj", "8E724E5BD9907CDC")]
    [InlineData("OBJ/concave_polygon.obj", "6F6D247D225B578C")]
    [InlineData("OBJ/cube_usemtl.obj", "B2CEDB4F85240D1B")]
    [InlineData("OBJ/testmixed.obj", "E6778FAEE4F0845B")]
    [InlineData("OBJ/spider.obj", "0872163AE5CDF3B0")]
    [InlineData("OBJ/cube_with_vertexcolors.obj", "B9506853B88E5899")]
    [InlineData("OBJ/number_formats.obj", "1B4EA01009FB2953")]
    [InlineData("STL/Spider_ascii.stl", "224FF969B369EB79")]
    [InlineData("STL/Spider_binary.stl", "24F0710B4766EFD4")]
    [InlineData("STL/sphereWithHole.stl", "1DED86154F97660A")]
    [InlineData("STL/3DSMaxExport.STL", "D88C63127C673D81")]
    [InlineData("PLY/cube.ply", "D0A7052B88090652")]
    [InlineData("PLY/cube_binary.ply", "D0A7052B88090652")]
    [InlineData("PLY/cube_uv.ply", "66F8CE8740112318")]
    [InlineData("PLY/float-color.ply", "A317EDEA7BDBBC37")]
    [InlineData("PLY/issue623.ply", "5C09AE40BEF2E093")]
    [InlineData("3MF/box.3mf", "AD1D168DA4364FC8")]
    [InlineData("3MF/production_components.3mf", "1DB2D73084C213FB")]
    [InlineData("FBX/box.fbx", "7F000862EF62A978")]
    [InlineData("FBX/boxWithCompressedCTypeArray.FBX", "B31D3F3547914755")]
    [InlineData("FBX/boxWithUncompressedCTypeArray.FBX", "B31D3F3547914755")]
    [InlineData("FBX/phong_cube.fbx", "C02AB3BFAE516419")]
    [InlineData("FBX/cubes_with_names.fbx", "0E312BC6BEFD3C0E")]
    [InlineData("FBX/embedded_ascii/box.FBX", "9EF38B7498F1B0F6")]
    [InlineData("FBX/spider.fbx", "031362D7CABC18DE")]
    [InlineData("glTF2/BoxTextured-glTF/BoxTextured.gltf", "411AFC2D7EF333DD")]
    [InlineData("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb", "411AFC2D7EF333DD")]
    [InlineData("glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf", "411AFC2D7EF333DD")]
    [InlineData("glTF2/MorphPrimitivesTest/glTF/MorphPrimitivesTest.gltf", "15BFEAAA529FDDB8")]
    [InlineData("glTF2/glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_00.gltf", "E35B5540B0ACF3C3")]
    public void Every_fixture_builds_the_same_mesh_data(string file, string digest)
    {
        // Load returns real nodes with mesh filters, so the digest covers the step from imported
        // data to engine meshes as well as the reading.
        var r = ModelImporter.Load(ModelFixtures.FixturePath(file), ModelImportOptions.ForFile(file));
        Assert.True(r.Success, r.Error);
        Assert.Equal(digest, MeshDigest(r.Root));
    }

    /// <summary>
    /// Hashes the meshes below root and returns the first 16 hex digits, that is 8 bytes, of the
    /// SHA-256. The order of the arrays is part of the result: reordering or adding an Add call
    /// changes the digests and makes the table above invalid.
    /// </summary>
    private static string MeshDigest(Node root)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        // The element count goes in front of the raw bytes, so a value cannot move from the end of
        // one array to the start of the next unnoticed, and an empty array still leaves a trace.
        // Hashing bytes also tells 0 from -0, which a float comparison would not.
        void Add<T>(ReadOnlySpan<T> values) where T : struct
        {
            hash.AppendData(BitConverter.GetBytes(values.Length));
            hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values));
        }
        // The argument true includes inactive nodes, so a mesh cannot drop out of the digest by
        // being switched off.
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.sharedMesh;
            Add(mesh.VertexSpan); Add(mesh.NormalSpan); Add(mesh.UvSpan); Add(mesh.ColorSpan);
            // The sub-meshes are hashed one by one, each with its own count, so a triangle that
            // moves to another material's sub-mesh changes the digest.
            for (int s = 0; s < mesh.subMeshCount; s++) Add(mesh.TriangleSpan(s));
            Add(new[] { mesh.bounds.center, mesh.bounds.size }.AsSpan());
        }
        return Convert.ToHexString(hash.GetHashAndReset()).Substring(0, 16);
    }

    /// <summary>
    /// Material names are separated by "|" and must be present, though others may exist too. The
    /// texture count is exact.
    /// </summary>
    [FixtureTheory]
    [InlineData("OBJ/spider.obj", "Skin|Brusttex|HLeibTex|BeinTex|Augentex", 5)]
    [InlineData("OBJ/box_mat_with_spaces.obj", "Material name with many, many spaces", 0)]
    [InlineData("OBJ/cube_usemtl.obj", "mtl|mtl2|mtl3", 0)]
    [InlineData("FBX/cubes_with_names.fbx", "Mat_Green|Mat_Red", 0)]
    [InlineData("FBX/embedded_ascii/box.FBX", "03 - Default", 1)]
    [InlineData("FBX/phong_cube.fbx", "phong1", 0)]
    [InlineData("glTF2/BoxTextured-glTF/BoxTextured.gltf", "Texture", 1)]
    [InlineData("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb", "Texture", 1)]
    [InlineData("glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf", "Texture", 1)]
    [InlineData("glTF2/MorphPrimitivesTest/glTF/MorphPrimitivesTest.gltf", "red|green", 1)]
    public void Materials_and_textures_are_found(string file, string materials, int textures)
    {
        var m = ModelFixtures.ReadOk(file);
        foreach (var name in materials.Split('|'))
            Assert.Contains(m.Materials, x => x.Name == name);
        Assert.Equal(textures, m.Textures.Count);
        // Textures are held decoded, with four bytes per pixel.
        foreach (var t in m.Textures)
        {
            Assert.True(t.Width > 0 && t.Height > 0);
            Assert.Equal(t.Width * t.Height * 4, t.Rgba.Length);
        }
        // Loading a texture is not enough: at least one material has to point to it. An index
        // below zero means a material has none.
        if (textures > 0) Assert.Contains(m.Materials, x => x.MainTexture >= 0);
    }

    [FixtureFact]
    public void Obj_material_colours_and_group_sub_meshes_come_from_the_library()
    {
        var m = ModelFixtures.ReadOk("OBJ/cube_usemtl.obj");
        var mtl2 = m.Materials.Single(x => x.Name == "mtl2");
        // Colours are compared to three decimals, since they pass through text and float.
        Assert.Equal(1f, mtl2.Color.r, 3);
        var mesh = m.Meshes.Single();
        // Faces switch between three materials; each material gets one sub-mesh.
        Assert.Equal(3, mesh.SubMeshes.Count);
        // The index counts of the three sub-meshes add up to 36, so the box keeps its 12 triangles
        // and none is lost or doubled in the split.
        Assert.Equal(12, mesh.SubMeshes.Sum(s => s.Length) / 3);

        var spaces = ModelFixtures.ReadOk("OBJ/box_mat_with_spaces.obj");
        // The material is reached from the mesh through its sub-mesh index, which proves that the
        // faces use it and not merely that it was parsed. Commas and spaces have to stay part of
        // the name.
        var used = spaces.Materials[spaces.Meshes[0].SubMeshMaterials[0]];
        Assert.Equal("Material name with many, many spaces", used.Name);
        Assert.Equal(0.2f, used.Color.r, 3);
    }

    [FixtureFact]
    public void Obj_material_library_in_another_folder_is_read_and_a_missing_texture_is_only_a_warning()
    {
        var m = ModelFixtures.ReadOk("OBJ/mtl_different_folder.obj");
        var mat = m.Materials.Single(x => x.Name == "Whatever");
        Assert.Equal(0.141176f, mat.Color.r, 4);
        // The reference stays on the material although the image could not be loaded. The index is
        // then -1, and a warning names the file, while the import itself succeeds.
        Assert.Equal("image.jpg", mat.TextureReference);
        Assert.Equal(-1, mat.MainTexture);
        Assert.Contains(m.Warnings, w => w.Contains("image.jpg"));
    }

    [FixtureFact]
    public void Obj_vertex_colours_and_number_formats_are_read()
    {
        var c = ModelFixtures.ReadOk("OBJ/cube_with_vertexcolors.obj");
        Assert.NotNull(c.Meshes[0].Colors);
        // The colour is searched for among all vertices, so the check does not depend on vertex
        // order.
        Assert.Contains(c.Meshes[0].Colors, k => Math.Abs(k.r - 0.87843f) < 1e-4 && k.b < 0.05f);

        var n = ModelFixtures.ReadOk("OBJ/number_formats.obj");
        // Face 1 2 4 uses "v 0 0 0", "v 1 2. 3.0" and "v -1 -2. -3.0"; X is mirrored into engine space.
        var xs = n.Meshes[0].Positions.Select(p => (-p.x, p.y, p.z)).ToList();
        // "v 1 2. 3.0" is stored as (-1, 2, 3), and negating X gives the file's (1, 2, 3) again.
        // The tuples are compared exactly, so "2." and "3.0" must parse without rounding.
        Assert.Contains((1f, 2f, 3f), xs);
        Assert.Contains((-1f, -2f, -3f), xs);
    }

    [FixtureFact]
    public void Ply_reads_normals_uvs_and_float_colours()
    {
        var uv = ModelFixtures.ReadOk("PLY/cube_uv.ply").Meshes[0];
        Assert.NotNull(uv.Uvs);
        Assert.NotNull(uv.Normals);
        var fc = ModelFixtures.ReadOk("PLY/float-color.ply").Meshes[0];
        // Float colours are already in the range 0 to 1; dividing them by 255 like byte colours
        // would leave blue far below 1.
        Assert.All(fc.Colors, k => { Assert.Equal(0f, k.r); Assert.Equal(1f, k.b); Assert.Equal(1f, k.a); });
    }

    [FixtureFact]
    public void Stl_ascii_and_binary_of_the_same_model_give_the_same_mesh()
    {
        var a = ModelFixtures.ReadOk("STL/Spider_ascii.stl").Meshes.Single();
        var b = ModelFixtures.ReadOk("STL/Spider_binary.stl").Meshes.Single();
        // STL vertices are not merged here: 1368 triangles give 4104 vertices in both files. Equal
        // order is what lets the loop compare them index by index.
        Assert.Equal(a.Positions.Length, b.Positions.Length);
        Assert.Equal(a.SubMeshes[0], b.SubMeshes[0]);
        // The ASCII file holds rounded decimals, so positions may differ slightly. This is also
        // why the two files have different digests above.
        for (int i = 0; i < a.Positions.Length; i++)
            Assert.True((a.Positions[i] - b.Positions[i]).magnitude < 1e-3f, $"vertex {i}: {a.Positions[i]} vs {b.Positions[i]}");
    }

    [FixtureFact]
    public void Fbx_compressed_and_uncompressed_arrays_give_the_same_mesh()
    {
        var a = ModelFixtures.ReadOk("FBX/boxWithCompressedCTypeArray.FBX").Meshes.Single();
        var b = ModelFixtures.ReadOk("FBX/boxWithUncompressedCTypeArray.FBX").Meshes.Single();
        // Compression of the arrays is lossless, so the comparison is exact, with no tolerance.
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.SubMeshes[0], b.SubMeshes[0]);
    }

    [FixtureFact]
    public void Fbx_hierarchy_keeps_names_parents_and_per_model_materials()
    {
        // Two nodes share the name "Куб1", so a lookup by name would be ambiguous. The test goes
        // down from the parents instead, and sorts the top names so that their order does not
        // matter.
        var m = ModelFixtures.ReadOk("FBX/cubes_with_names.fbx");
        var top = m.Root.Children.Select(c => c.Name).ToList();
        Assert.Equal(new[] { "Cube2", "Cube3" }, top.OrderBy(x => x));
        var cube2 = m.Root.Children.Single(c => c.Name == "Cube2");
        var cube3 = m.Root.Children.Single(c => c.Name == "Cube3");
        Assert.Equal("Куб1", Assert.Single(cube2.Children).Name);
        Assert.Equal("Куб1", Assert.Single(cube3.Children).Name);
        // Follows node, first mesh, material of its first sub-mesh, and finally the name. The node
        // must have a mesh, or the indexing throws.
        string MaterialOf(ImportedNode n) => m.Materials[m.Meshes[n.MeshIndices[0]].SubMeshMaterials[0]].Name;
        Assert.Equal("Mat_Green", MaterialOf(cube2));
        Assert.Equal("Mat_Red", MaterialOf(cube3));
    }

    [FixtureFact]
    public void Fbx_embedded_texture_is_used_instead_of_a_path_outside_the_folder()
    {
        var m = ModelFixtures.ReadOk("FBX/embedded_ascii/box.FBX");
        var mat = m.Materials.Single();
        // The material still names a path on another machine's desktop, so a valid texture index
        // shows that the pixels came from the data inside the file.
        Assert.Contains("Desktop", mat.TextureReference);
        Assert.True(mat.MainTexture >= 0);
    }

    [FixtureFact]
    public void Gltf_forms_give_the_same_model_and_hierarchy()
    {
        // The loose form is the reference; the binary and embedded forms differ in packaging
        // alone, so positions, UVs and decoded pixels must match exactly.
        var loose = ModelFixtures.ReadOk("glTF2/BoxTextured-glTF/BoxTextured.gltf");
        foreach (var other in new[] { "glTF2/BoxTextured-glTF-Binary/BoxTextured.glb", "glTF2/BoxTextured-glTF-Embedded/BoxTextured.gltf" })
        {
            var m = ModelFixtures.ReadOk(other);
            Assert.Equal(loose.Meshes[0].Positions, m.Meshes[0].Positions);
            Assert.Equal(loose.Meshes[0].Uvs, m.Meshes[0].Uvs);
            Assert.Equal(loose.Textures[0].Rgba, m.Textures[0].Rgba);
        }
        // Root (file) -> nameless node 0 with its matrix -> node holding mesh "Mesh".
        var n0 = Assert.Single(loose.Root.Children);
        // A node without a name or mesh is named after its index, while the child takes the name
        // of its mesh.
        Assert.Equal("Node0", n0.Name);
        Assert.Equal("Mesh", Assert.Single(n0.Children).Name);
        // The node's matrix must have been split into parts that include its rotation, not
        // ignored.
        Assert.NotEqual(Quaternion.identity, n0.LocalRotation);
    }

    [FixtureFact]
    public void ThreeMf_components_across_parts_stay_distinct_meshes()
    {
        var m = ModelFixtures.ReadOk("3MF/production_components.3mf");
        var item = Assert.Single(m.Root.Children);
        Assert.Equal(2, item.Children.Count);
        // The highest Y identifies each component's mesh. If both resolved to the same mesh, the
        // two heights would be equal instead of 5 and 10.
        var sizes = item.Children.Select(c => m.Meshes[c.MeshIndices[0]].Positions.Max(p => p.y)).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 5f, 10f }, sizes);
        // An offset of 20 along X in the file becomes -20, so node positions are mirrored in the
        // same way as vertices.
        Assert.Equal(-20f, item.Children[1].LocalPosition.x, 4); // mirrored into engine space
    }
}
