using BenchmarkDotNet.Attributes;
using Miravex.Desktop;
using Miravex.Desktop.Rendering;
using Miravex.ExperienceScene;
using Miravex.Platform.Outlines;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Benchmarks;

/// <summary>
/// One desktop frame of a scene of N lit cubes (engine frame, render world, sorting, drawing, swap) against a raw
/// raylib loop drawing the same cubes the same way: one draw per cube with the engine's lit program, its light
/// uniforms and a 4x multisampled buffer (the baseline). The editor's view of the scene is measured as the
/// editor builds it: every cube pickable, the outline effect on the camera and the transform tool on it, with
/// nothing selected and with every tenth cube selected (and so outlined). A second pair compares unlit drawing
/// without multisampling: raylib's default material against the engine with unlit materials and multisampling
/// off. Needs a display: run under xvfb-run -a. Each case runs in its own process, so each opens its own window.
/// </summary>
// software GL under Xvfb shares the machine: a few more iterations than a short run for a steadier mean
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FrameBenchmarks
{
    private const int Width = 540, Height = 960;

    [Params(100, 1000, 5000)]
    public int N;

    private DesktopHost _host;
    private RawLoop _raw;
    private RL.Mesh _rawMesh;
    private System.Numerics.Matrix4x4[] _rawTransforms;
    private RL.Color[] _rawColors;

    private static readonly Color[] Colors = { Color.red, Color.blue, Color.gray };

    private static (int x, int z, int side) Grid(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return (i % side, i / side, side);
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine() => Open(editor: false, selected: false, lit: true);

    [GlobalSetup(Target = nameof(EditorFrameNothingSelected))]
    public void SetupEditorNothingSelected() => Open(editor: true, selected: false, lit: true);

    [GlobalSetup(Target = nameof(EditorFrame))]
    public void SetupEditor() => Open(editor: true, selected: true, lit: true);

    [GlobalSetup(Target = nameof(EngineUnlitFrame))]
    public void SetupEngineUnlit() => Open(editor: false, selected: false, lit: false);

    /// <summary>
    /// The cubes in three materials under a sun. The editor's view as it builds it: each cube pickable (collider,
    /// per-object component, marquee marker), the outline effect and its driver on the camera, the transform tool
    /// with every tenth cube selected or none, the pointer resting on its X handle or in the middle of the view.
    /// </summary>
    private void Open(bool editor, bool selected, bool lit)
    {
        _host = new DesktopHost(new DesktopOptions { Width = Width, Height = Height, TargetFps = 0, Resizable = false, Multisampling = lit ? 4 : 0 });
        if (!_host.Open()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
        _host.Engine.Scenes.Register(0, "Bench", _ => { });
        _host.Engine.Scenes.LoadNow(0);
        var materials = Colors.Select(c => new Material(lit ? ShaderNames.Lit : ShaderNames.Unlit) { color = c }).ToArray();
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        var (cam, cubes) = GizmoScene.Build(N, CubeMesh(), materials, pickable: editor);
        _host.Step();
        if (!editor) return;
        cam.node.AddComponent<OutlineEffect>();
        cam.node.AddComponent<OutlineEffectUtility>();
        var tool = cam.node.AddComponent<Miravex.Editor.TransformGizmo>();
        if (selected) tool.AddTarget(cubes.Where((_, i) => i % 10 == 0).Select(c => c.transform).ToList());
        _host.Step(); _host.Step();
        if (selected)
        {
            var x = tool.handleLines.x;
            var onHandle = cam.WorldToScreenPoint(x[0] + (x[1] - x[0]) * 0.6f);
            RL.Raylib.SetMousePosition((int)onHandle.x, Height - (int)onHandle.y);
        }
        else RL.Raylib.SetMousePosition(Width / 2, Height / 2);
        _host.Step(); _host.Step();
        int outlined = OutlineSet(cam);
        if (selected != (outlined > 0)) throw new InvalidOperationException($"{outlined} outlines with {(selected ? "" : "no ")}selection");
        Console.WriteLine($"// {outlined} outlined of {N}");
    }

    private static int OutlineSet(Camera cam) => cam.GetComponent<OutlineEffect>().outlines.Count;

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public void SetupRaw() => OpenRaw(lit: true);

    [GlobalSetup(Target = nameof(RawRaylibUnlitFrame))]
    public void SetupRawUnlit() => OpenRaw(lit: false);

    private void OpenRaw(bool lit)
    {
        var (_, _, side) = Grid(0, N);
        _raw = new RawLoop(lit, Width, Height);
        _raw.Open(new RL.Camera3D(new System.Numerics.Vector3(side * 0.5f, side * 0.8f, side * 0.4f),
            new System.Numerics.Vector3(side * 0.5f, 0, -side * 0.5f), new System.Numerics.Vector3(0, 1, 0), 60f, RL.CameraProjection.Perspective));
        _rawMesh = RaylibRenderer.BuildParts(CubeMesh())[0];
        _rawTransforms = new System.Numerics.Matrix4x4[N];
        _rawColors = new RL.Color[N];
        for (int i = 0; i < N; i++)
        {
            var (x, z, _) = Grid(i, N);
            var model = Matrix4x4.TRS(new Vector3(x, 0.5f, z), Quaternion.identity, Vector3.one * 0.8f);
            _rawTransforms[i] = FrameConvert.ToGl(FrameConvert.ModelToGl(model));
            _rawColors[i] = RaylibRenderer.ToRl(Colors[i % Colors.Length]);
        }
    }

    /// <summary>One draw per cube with the engine's lit program into a 4x multisampled buffer.</summary>
    [Benchmark(Baseline = true)]
    public void RawRaylibFrame() => _raw.Frame(DrawRaw);

    /// <summary>One draw per cube with raylib's unlit default material, no multisampling.</summary>
    [Benchmark]
    public void RawRaylibUnlitFrame() => _raw.Frame(DrawRaw);

    private void DrawRaw(RawLoop raw)
    {
        for (int i = 0; i < _rawTransforms.Length; i++) raw.Draw(_rawMesh, _rawColors[i], _rawTransforms[i]);
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();

    [Benchmark]
    public void EditorFrameNothingSelected() => _host.Step();

    [Benchmark]
    public void EditorFrame() => _host.Step();

    [Benchmark]
    public void EngineUnlitFrame() => _host.Step();

    [GlobalCleanup(Targets = new[] { nameof(EngineFrame), nameof(EditorFrame), nameof(EditorFrameNothingSelected), nameof(EngineUnlitFrame) })]
    public void CleanupEngine() => _host?.Dispose();

    [GlobalCleanup(Targets = new[] { nameof(RawRaylibFrame), nameof(RawRaylibUnlitFrame) })]
    public void CleanupRaw()
    {
        RL.Raylib.UnloadMesh(_rawMesh);
        _raw.Dispose();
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
