/*
 * Checks the built-in shapes from two sides: that a catalogue can instantiate the shape ids named
 * in the default asset list, and that the generated meshes are geometrically sound. The catalogue
 * test reads its ids from a JSON file in the source tree, registers the shapes in a new catalogue
 * and runs the host until each operation is done. The mesh tests call BuildShapeTemplate directly
 * and need no catalogue. xUnit builds a new instance of the class for each test case, so each case
 * gets its own host and loaded scene.
 */
using System.Text.Json;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.Document.Media;

public class BuiltInShapeTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BuiltInShapeTemplateTests()
    {
        _host.Engine.Scenes.Register(0, "Shapes", _ => { });
        _host.LoadScene(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Ids of the default asset list's built-in shapes, as the stand-in content store serves them.</summary>
    private static List<string> DefaultListShapeIds()
    {
        // Climbs from the test output folder to the one holding the solution file. If no ancestor
        // has it, dir ends as null and the next statement throws, which fails the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Miravex.sln"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "src", "Miravex.Services", "resources", "content", "DefaultAssets", "DefaultAssetList.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // GetProperty throws when an asset lacks a field, so a malformed list fails instead of
        // being skipped. ToList must run the query here, before the JsonDocument is disposed.
        return doc.RootElement.GetProperty("data").GetProperty("assets").EnumerateArray()
            .Where(a => a.GetProperty("mime_type").GetString() == "DefaultShapes")
            .Select(a => a.GetProperty("uuid").GetString())
            .ToList();
    }

    [Fact]
    public void Every_shape_of_the_default_asset_list_is_in_the_catalogue_under_its_label()
    {
        var ids = DefaultListShapeIds();
        // Without this an empty list would pass, because the loop below would check nothing.
        Assert.NotEmpty(ids);
        var catalogue = CatalogueTemplates.RegisterBuiltInShapes(new ContentCatalogue());
        foreach (string id in ids)
        {
            var op = catalogue.InstantiateAsync(id, Vector3.zero, Quaternion.identity);
            // The location is looked up by a prefixed, lower-case label,
            // "generalassets_assets_cube" for "Cube", yet its Key must keep the casing of the id.
            var locations = catalogue.LocationsOf("generalassets_assets_" + id.ToLowerInvariant());
            Assert.True(_host.RunUntil(() => op.IsDone, 10));
            Assert.True(op.Status == CatalogueOperationStatus.Succeeded, id + ": " + op.Error);
            Assert.Equal(id, op.Result.name);
            Assert.Equal(id, Assert.Single(locations).Key);
            Assert.NotNull(op.Result.GetComponent<MeshRenderer>().sharedMaterial);
        }
    }

    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { "Cube", new Vector3(1, 1, 1), true },
        new object[] { "Sphere", new Vector3(1, 1, 1), true },
        new object[] { "Cylinder", new Vector3(1, 2, 1), true },
        new object[] { "Capsule", new Vector3(1, 2, 1), true },
        new object[] { "Cone", new Vector3(1, 1, 1), true },
        new object[] { "Torus", new Vector3(1, 0.3f, 1), false },
        new object[] { "Plane", new Vector3(1, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_mesh_has_its_size_unit_normals_and_outward_faces(string id, Vector3 size, bool convex)
    {
        var mesh = CatalogueTemplates.BuildShapeTemplate(id).GetComponent<MeshFilter>().sharedMesh;
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var t = mesh.triangles;

        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, uv.Length);
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        // The tolerance applies to the length of the difference, not to each axis: 0.01 short on
        // both x and z gives about 0.014 and passes.
        Assert.True((mesh.bounds.size - size).magnitude < 0.02f, id + " size " + mesh.bounds.size);
        Assert.True(mesh.bounds.center.magnitude < 1e-4f);
        Assert.All(n, x => Assert.InRange(x.magnitude, 0.999f, 1.001f));
        Assert.All(uv, x => Assert.True(x.x >= 0 && x.x <= 1 && x.y >= 0 && x.y <= 1));

        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // Winding decides the direction: a=(0,0,0), b=(0,0,1), c=(1,0,0) gives (0,1,0), facing
            // up. The length is twice the triangle's area, so a collapsed triangle gives nearly
            // zero.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.magnitude > 1e-8f, id + ": degenerate triangle " + i / 3);
            // Faces agree with the vertex normals, and on convex shapes point away from the centre.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, id + ": triangle " + i / 3 + " faces inwards");
            // Works only because the bounds were shown to be centred on the origin. The torus is
            // exempt since its inner side faces the centre, and the plane since its faces pass
            // through it, giving a dot product of 0.
            if (convex) Assert.True(Vector3.Dot(face, (a + b + c) * (1f / 3f)) > 0, id + ": triangle " + i / 3 + " points at the centre");
        }
        if (id == "Plane") Assert.All(n, x => Assert.Equal(Vector3.up, x));
    }

    [Fact]
    public void Recalculated_normals_agree_with_the_generated_ones()
    {
        // The mesh's own normal rule (clockwise front faces) must see the same outside as the generator.
        foreach (string id in CatalogueTemplates.BuiltInShapeIds)
        {
            var mesh = CatalogueTemplates.BuildShapeTemplate(id).GetComponent<MeshFilter>().sharedMesh;
            // Read before RecalculateNormals, which replaces the mesh's normals. More than 90
            // percent must agree: with 24 vertices that means at least 22.
            var generated = mesh.normals;
            mesh.RecalculateNormals();
            var recalculated = mesh.normals;
            int agreeing = generated.Zip(recalculated, (g, r) => Vector3.Dot(g, r) > 0 ? 1 : 0).Sum();
            Assert.True(agreeing > generated.Length * 0.9, id + ": " + agreeing + " of " + generated.Length);
        }
    }

    [Fact]
    public void An_unknown_shape_has_no_template_and_the_placeholder_is_visible()
    {
        Assert.Null(CatalogueTemplates.BuildShapeTemplate("Dodecahedron"));
        var placeholder = CatalogueTemplates.BuildModelPlaceholderTemplate();
        Assert.Equal(CatalogueTemplates.ModelPlaceholderName, placeholder.name);
        Assert.True(placeholder.GetComponent<MeshFilter>().sharedMesh.vertexCount > 0);
        Assert.Null(placeholder.scene);
    }
}
