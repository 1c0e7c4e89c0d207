using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;

namespace Miravex.Desktop.Tests;

/// <summary>Small meshes and scene pieces for the render tests; front faces wound clockwise seen from the front.</summary>
internal static class Shapes
{
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] CubeFaces =
    {
        (Vector3.right, Vector3.forward, Vector3.up), (Vector3.left, Vector3.back, Vector3.up),
        (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.left, Vector3.forward),
        (Vector3.forward, Vector3.left, Vector3.up), (Vector3.back, Vector3.right, Vector3.up),
    };

    /// <summary>A unit cube centred on the origin, 24 vertices with face normals and UVs.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var (n, u, v) in CubeFaces) AddQuad(n * 0.5f, u * 0.5f, v * 0.5f, n, verts, norms, uvs, tris);
        var m = new Mesh { name = "Cube" };
        m.vertices = verts.ToArray(); m.normals = norms.ToArray(); m.uv = uvs.ToArray(); m.triangles = tris.ToArray();
        return m;
    }

    /// <summary>A 1 x 1 quad in the XY plane whose front faces -Z (towards a camera looking down +Z).</summary>
    public static Mesh Quad()
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        AddQuad(Vector3.zero, Vector3.right * 0.5f, Vector3.up * 0.5f, Vector3.back, verts, norms, uvs, tris);
        var m = new Mesh { name = "Quad" };
        m.vertices = verts.ToArray(); m.normals = norms.ToArray(); m.uv = uvs.ToArray(); m.triangles = tris.ToArray();
        return m;
    }

    /// <summary>Corners c-u-v, c-u+v, c+u+v, c+u-v: clockwise seen from the side the normal points to.</summary>
    private static void AddQuad(Vector3 c, Vector3 u, Vector3 v, Vector3 n, List<Vector3> verts, List<Vector3> norms, List<Vector2> uvs, List<int> tris)
    {
        int b = verts.Count;
        verts.AddRange(new[] { c - u - v, c - u + v, c + u + v, c + u - v });
        norms.AddRange(new[] { n, n, n, n });
        uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
    }

    /// <summary>The mesh with a back side: every attribute doubled, the copy's normals negated and its
    /// triangles wound the other way (as the scene's double-siding does it).</summary>
    public static Mesh DoubleSided(Mesh m)
    {
        int n = m.vertexCount;
        var verts = m.vertices; var norms = m.normals; var uvs = m.uv; var tris = m.triangles;
        var back = new int[tris.Length];
        for (int i = 0; i < tris.Length; i += 3) { back[i] = tris[i] + n; back[i + 1] = tris[i + 2] + n; back[i + 2] = tris[i + 1] + n; }
        var d = new Mesh { name = m.name + " (two-sided)" };
        d.vertices = verts.Concat(verts).ToArray();
        d.normals = norms.Concat(norms.Select(v => -v)).ToArray();
        d.uv = uvs.Concat(uvs).ToArray();
        d.triangles = tris.Concat(back).ToArray();
        return d;
    }

    /// <summary>Switches a material to see-through drawing the way the scene objects' colour setters do.</summary>
    public static Material Faded(Material m)
    {
        m.SetOverrideTag("RenderType", "AlphaTest");
        m.SetInt("_SrcBlend", 5); m.SetInt("_DstBlend", 10); m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON"); m.EnableKeyword("_ALPHABLEND_ON"); m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.renderQueue = 2450;
        return m;
    }

    public static Material Hologram(Color tint) => new("Hologram") { color = tint };

    public static Material Lit(Color c) => new("Lit") { color = c };
    public static Material Unlit(Color c) => new("Unlit") { color = c };
    public static Material Transparent(Color c) => new("Unlit") { color = c, blendMode = BlendMode.Transparent };

    public static Node Object(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var node = new Node(name);
        node.transform.position = position;
        if (scale.HasValue) node.transform.localScale = scale.Value;
        node.AddComponent<MeshFilter>().sharedMesh = mesh;
        node.AddComponent<MeshRenderer>().sharedMaterial = material;
        return node;
    }

    /// <summary>A camera at the position looking at the target, clearing to the colour.</summary>
    public static Camera Camera(Vector3 position, Vector3 target, Color background, string name = "Camera")
    {
        var node = new Node(name) { tag = "MainCamera" };
        node.transform.position = position;
        node.transform.LookAt(target);
        var cam = node.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.clearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>The screenshot's pixel under a screen point (origin bottom left, as cameras report them).</summary>
    public static Color32 At(ImageData img, Vector3 screen)
    {
        int x = Math.Clamp((int)screen.x, 0, img.Width - 1);
        int y = Math.Clamp(img.Height - 1 - (int)screen.y, 0, img.Height - 1);
        return img.GetPixel(x, y);
    }

    public static Color32 At(ImageData img, Camera cam, Vector3 world) => At(img, cam.WorldToScreenPoint(world));

    public static bool Near(Color32 actual, Color expected, int tolerance = 12)
    {
        Color32 e = expected;
        return Math.Abs(actual.r - e.r) <= tolerance && Math.Abs(actual.g - e.g) <= tolerance && Math.Abs(actual.b - e.b) <= tolerance;
    }

    public static int Luma(Color32 c) => (c.r * 3 + c.g * 6 + c.b) / 10;

    /// <summary>Pixels of a screen rectangle (origin bottom-left) that pass the test, every second one each way.</summary>
    public static int Count(ImageData img, Rect r, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y += 2)
            for (int x = (int)r.xMin; x < (int)r.xMax; x += 2)
                if (test(At(img, new Vector3(x, y, 0)))) n++;
        return n;
    }

    /// <summary>Pixels in a screen rectangle much darker than the given background: drawn text.</summary>
    public static int InkPixels(ImageData img, Rect r, int maxLuma)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                if (Luma(At(img, new Vector3(x, y, 0))) < maxLuma) n++;
        return n;
    }

    public static bool IsReddish(Color32 c) => c.r > 120 && c.g < 60 && c.b < 60;
    public static bool IsBluish(Color32 c) => c.b > 120 && c.r < 60 && c.g < 60;

    /// <summary>Every second pixel in a square around a world point's screen position.</summary>
    public static List<Color32> Around(ImageData img, Camera cam, Vector3 world, int radius)
    {
        var c = cam.WorldToScreenPoint(world);
        var list = new List<Color32>();
        for (int dy = -radius; dy <= radius; dy += 2)
            for (int dx = -radius; dx <= radius; dx += 2) list.Add(At(img, new Vector3(c.x + dx, c.y + dy, 0)));
        return list;
    }

    /// <summary>Pixels of the measuring labels' pale yellow within 30 pixels of a world point's screen position.</summary>
    public static int CountLabelPixels(ImageData img, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        int count = 0;
        for (int dy = -30; dy <= 30; dy++)
            for (int dx = -30; dx <= 30; dx++)
            {
                var p = At(img, new Vector3(s.x + dx, s.y + dy, 0));
                if (p.r > 200 && p.g > 190 && p.b < 170) count++;
            }
        return count;
    }

    /// <summary>A colour as one number, for counting distinct colours.</summary>
    public static int Key(Color32 c) => c.r << 16 | c.g << 8 | c.b;

    /// <summary>A model of the shared fixtures imported into the scene; the test fails when it does not import.</summary>
    public static Node FixtureModel(string relativePath)
    {
        var path = SharedFixtures.Model(relativePath);
        var import = Miravex.Platform.Importer.ModelImporter.Load(path, Miravex.Platform.Importer.ModelImportOptions.ForFile(path));
        Assert.True(import.Success, import.Error);
        return import.Root;
    }
}
