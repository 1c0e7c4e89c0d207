using BenchmarkDotNet.Attributes;
using Miravex.Desktop;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Benchmarks;

/// <summary>
/// One desktop frame of a scene of N lit cubes (engine frame, render world, sorting, drawing, swap), and the same
/// frame as the editor has it (transform tool, a selection of N / 10), against a raw raylib loop drawing the same
/// number of cubes with one shared GPU mesh. Needs a display: run under
/// xvfb-run -a. Each case runs in its own process, so each opens its own window.
/// </summary>
[ShortRunJob]
public class FrameBenchmarks
{
    [Params(100, 1000, 5000)]
    public int N;

    private DesktopHost _host;
    private RL.Mesh _rawMesh;
    private RL.Material _rawMaterial;
    private System.Numerics.Matrix4x4[] _rawTransforms;
    private RL.Camera3D _rawCamera;

    private static (int x, int z, int side) Grid(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return (i % side, i / side, side);
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine() => Open(editor: false);

    /// <summary>
    /// The editor's view of the same cubes: each pickable (collider, per-object component, marquee marker), every
    /// tenth selected and outlined, the transform tool on the camera with the pointer resting on its X handle.
    /// </summary>
    [GlobalSetup(Target = nameof(EditorFrame))]
    public void SetupEditor() => Open(editor: true);

    private void Open(bool editor)
    {
        _host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, TargetFps = 0, Resizable = false });
        if (!_host.Open()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
        _host.Engine.Scenes.Register(0, "Bench", _ => { });
        _host.Engine.Scenes.LoadNow(0);
        var materials = new[] { new Material("Lit") { color = Color.red }, new Material("Lit") { color = Color.blue }, new Material("Lit") { color = Color.gray } };
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        var (cam, cubes) = GizmoScene.Build(N, CubeMesh(), materials, pickable: editor);
        _host.Step();
        if (!editor) return;
        var tool = cam.node.AddComponent<Miravex.Editor.TransformGizmo>();
        tool.AddTarget(cubes.Where((_, i) => i % 10 == 0).Select(c => c.transform).ToList());
        _host.Step(); _host.Step();
        var x = tool.handleLines.x;
        var onHandle = cam.WorldToScreenPoint(x[0] + (x[1] - x[0]) * 0.6f);
        RL.Raylib.SetMousePosition((int)onHandle.x, 960 - (int)onHandle.y);
        _host.Step(); _host.Step();
    }

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public void SetupRaw()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(540, 960, "Raw");
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
        RL.Raylib.SetTargetFPS(0);
        _rawMesh = RL.Raylib.GenMeshCube(0.8f, 0.8f, 0.8f);
        _rawMaterial = RL.Raylib.LoadMaterialDefault();
        var (_, _, side) = Grid(0, N);
        _rawTransforms = new System.Numerics.Matrix4x4[N];
        for (int i = 0; i < N; i++)
        {
            var (x, z, _) = Grid(i, N);
            _rawTransforms[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(x, 0.5f, -z));
        }
        _rawCamera = new RL.Camera3D(new System.Numerics.Vector3(side * 0.5f, side * 0.8f, side * 0.4f),
            new System.Numerics.Vector3(side * 0.5f, 0, -side * 0.5f), new System.Numerics.Vector3(0, 1, 0), 60f, RL.CameraProjection.Perspective);
    }

    [Benchmark(Baseline = true)]
    public void RawRaylibFrame()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.DarkGray);
        RL.Raylib.BeginMode3D(_rawCamera);
        for (int i = 0; i < _rawTransforms.Length; i++) RL.Raylib.DrawMesh(_rawMesh, _rawMaterial, _rawTransforms[i]);
        RL.Raylib.EndMode3D();
        RL.Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();

    [Benchmark]
    public void EditorFrame() => _host.Step();

    [GlobalCleanup(Targets = new[] { nameof(EngineFrame), nameof(EditorFrame) })]
    public void CleanupEngine() => _host?.Dispose();

    [GlobalCleanup(Target = nameof(RawRaylibFrame))]
    public void CleanupRaw()
    {
        RL.Raylib.UnloadMesh(_rawMesh);
        RL.Raylib.CloseWindow();
    }

    /// <summary>Unit cube, clockwise front faces, 24 vertices.</summary>
    private static Mesh CubeMesh()
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.right, Vector3.forward, Vector3.up), (Vector3.left, Vector3.back, Vector3.up),
            (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.left, Vector3.forward),
            (Vector3.forward, Vector3.left, Vector3.up), (Vector3.back, Vector3.right, Vector3.up),
        };
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int b = verts.Count;
            Vector3 c = n * 0.5f, hu = u * 0.5f, hv = v * 0.5f;
            verts.AddRange(new[] { c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv });
            norms.AddRange(new[] { n, n, n, n });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = "Cube" };
        m.vertices = verts.ToArray(); m.normals = norms.ToArray(); m.triangles = tris.ToArray();
        return m;
    }
}
