using Miravex.Collaboration;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.Collaboration;

/// <summary>
/// An editor view to capture, shared by the headless and the window tests and the capture benchmark: the
/// capture camera at the origin looking down +Z (60 degrees, clearing to <see cref="Background"/>, culling the
/// UI layer) on an inactive object with the <see cref="ScreenShotHandler"/>, and coloured objects five metres
/// in front of it at known places of a 256 x 200 thumbnail. Extra lit spheres behind them make the scene
/// heavier without covering the marks.
/// </summary>
internal sealed class CaptureScene
{
    public static readonly Color Background = new(0.2f, 0.22f, 0.28f);

    /// <summary>Where an object shows in a thumbnail (pixels, rows from the bottom) and in what colour; a lit
    /// mark is shaded, so only its being lit is known.</summary>
    public sealed record Mark(string Name, Color Colour, int X, int Y, bool Lit = false)
    {
        /// <summary>The same place in a picture of another size (the vertical field of view is fixed).</summary>
        public (int x, int y) In(int width, int height) =>
            ((int)MathF.Round(width / 2f + (X - 128) * height / 200f), (int)MathF.Round(height / 2f + (Y - 100) * height / 200f));
    }

    public static readonly Mark[] Marks =
    {
        new("Red cube", Color.red, 51, 100),
        new("Green sphere", Color.green, 197, 100),
        new("Blue panel", Color.blue, 128, 152),
        new("Lit cube", Color.white, 128, 44, Lit: true),
        // the UI label in front of the middle is on a layer the capture camera culls
        new("Label, culled", Background, 128, 100),
    };

    public ScreenShotHandler Handler { get; }
    public Camera Camera => Handler.ScreenShotCamera;
    public Dictionary<string, Node> Objects { get; } = new();

    public CaptureScene(int extraSpheres = 0)
    {
        var cameraNode = new Node("ScreenShotCamera");
        var cam = cameraNode.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        cam.cullingMask = ~(1 << Layers.UI);
        cameraNode.SetActive(false);
        Handler = new Node("ScreenShotHandler").AddComponent<ScreenShotHandler>();
        Handler.ScreenShotCamera = cam;

        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(30f, 20f, 0f);
        Add("Red cube", ShapeMeshes.Cube(), new Material(ShaderNames.Unlit) { color = Color.red }, new Vector3(-2, 0, 5));
        Add("Green sphere", ShapeMeshes.Sphere(), new Material(ShaderNames.Unlit) { color = Color.green }, new Vector3(2, 0, 5));
        Add("Blue panel", ShapeMeshes.Quad(1.6f, 0.8f), new Material(ShaderNames.Unlit) { color = Color.blue }, new Vector3(0, 1.1f, 5));
        Add("Lit cube", ShapeMeshes.Cube(), new Material(ShaderNames.Lit) { color = Color.white }, new Vector3(0, -1.5f, 5));
        Add("Label", ShapeMeshes.Quad(0.6f, 0.3f), new Material(ShaderNames.Unlit) { color = Color.magenta }, new Vector3(0, -0.15f, 3))
            .layer = Layers.UI;
        var grey = new Material(ShaderNames.Lit) { color = new Color(0.6f, 0.6f, 0.65f) };
        for (int i = 0; i < extraSpheres; i++)
            Add("Sphere " + i, ShapeMeshes.Sphere(), grey, new Vector3(-5f + i % 6 * 2f, -3f + i / 6 % 4 * 2f, 12f + i / 24 * 2f));
    }

    public static bool Near(Color32 actual, Color expected, int tolerance)
    {
        Color32 e = expected;
        return Math.Abs(actual.r - e.r) <= tolerance && Math.Abs(actual.g - e.g) <= tolerance && Math.Abs(actual.b - e.b) <= tolerance;
    }

    /// <summary>Null when every pixel in a small square round each mark shows the mark's colour (a lit mark: a
    /// lit grey, not the background), else what is wrong; <paramref name="pixel"/> reads (x, y) with rows from
    /// the bottom.</summary>
    public static string MarkMismatch(Func<int, int, Color32> pixel, int width, int height, int tolerance)
    {
        foreach (var mark in Marks)
        {
            var (cx, cy) = mark.In(width, height);
            int reach = Math.Max(2, height / 50);
            if (cx - reach < 0 || cx + reach >= width || cy - reach < 0 || cy + reach >= height)
                return $"{mark.Name} is outside the {width}x{height} picture";
            for (int y = cy - reach; y <= cy + reach; y++)
                for (int x = cx - reach; x <= cx + reach; x++)
                {
                    var p = pixel(x, y);
                    bool ok = mark.Lit
                        ? !Near(p, Background, 20) && p.r > 120 && Math.Abs(p.r - p.g) < 10 && Math.Abs(p.g - p.b) < 10
                        : Near(p, mark.Colour, tolerance);
                    if (!ok) return $"{mark.Name} at ({x}, {y}) of {width}x{height}: {p}";
                }
        }
        return null;
    }

    private Node Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var node = new Node(name);
        node.transform.position = position;
        node.AddComponent<MeshFilter>().sharedMesh = mesh;
        node.AddComponent<MeshRenderer>().sharedMaterial = material;
        Objects[name] = node;
        return node;
    }
}
