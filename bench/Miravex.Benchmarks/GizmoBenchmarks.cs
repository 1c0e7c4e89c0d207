using BenchmarkDotNet.Attributes;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.Benchmarks;

/// <summary>
/// The transform tool headless, with N boxes in view and every tenth one selected: the tap's pick (a ray against
/// the scene's colliders and the hit object's selection targets), the handle test under the pointer (handle
/// geometry rebuilt and tested), and a whole headless frame with the pointer resting on a handle (tool update,
/// end-of-frame pivot check over the selection, handle drawing recorded). The baseline is the plainest pick:
/// one loop of ray-box tests over the same boxes' world bounds.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class GizmoPickingBenchmarks
{
    [Params(100, 1000, 5000)]
    public int N;

    private HeadlessHost _host;
    private TransformGizmo _tool;
    private Ray _pickRay, _handleRay;
    private Bounds[] _bounds;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        HeadlessRenderer.Attach(_host.Engine);
        SC_SelectionManager.selectables.Clear();
        var (camera, boxes) = GizmoScene.Build(N);
        _tool = camera.node.AddComponent<TransformGizmo>();
        _tool.AddTarget(boxes.Where((_, i) => i % 10 == 0).Select(b => b.transform).ToList());
        _bounds = boxes.Select(b => b.GetComponent<MeshRenderer>().bounds).ToArray();
        if (_bounds.Length != N) throw new InvalidOperationException("The scene is not built.");
        _pickRay = camera.ScreenPointToRay(camera.WorldToScreenPoint(boxes[N / 2].transform.position));
        _host.Step(2);
        var x = _tool.handleLines.x;
        var onHandle = camera.WorldToScreenPoint(x[0] + (x[1] - x[0]) * 0.6f);
        _handleRay = camera.ScreenPointToRay(onHandle);
        _host.Input.SetMousePosition(onHandle);
        _host.Step();
        if (_tool.nearAxis != Axis.X) throw new InvalidOperationException("The pointer does not rest on the X handle.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SC_SelectionManager.selectables.Clear();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float RawRayBoxes()
    {
        float best = float.PositiveInfinity;
        foreach (var b in _bounds)
            if (b.IntersectRay(_pickRay, out float d) && d < best) best = d;
        return best;
    }

    [Benchmark]
    public int Pick()
    {
        if (!Physics.Raycast(_pickRay, out var hit, float.PositiveInfinity, _tool.selectionMask)) return 0;
        return hit.node.GetComponent<AllObjectData>()?.SelectionTargetTransform.Count ?? 0;
    }

    [Benchmark]
    public Axis HandleHitTest()
    {
        _tool.SetAxisInfo();
        _tool.SetLines();
        _tool.SetNearAxis(_handleRay);
        return _tool.nearAxis;
    }

    [Benchmark]
    public void ToolFrame() => _host.Step();
}

/// <summary>
/// A square grid of N boxes of 0.8 m on the floor and a camera that sees them all; pickable ones carry a collider,
/// the per-object component and a marquee marker, as editor objects do.
/// </summary>
internal static class GizmoScene
{
    public static (Camera camera, List<Node> boxes) Build(int n, Mesh mesh = null, Material[] materials = null, bool pickable = true)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var cam = new Node("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(side * 0.5f, side * 0.8f, -side * 0.4f);
        cam.transform.LookAt(new Vector3(side * 0.5f, 0, side * 0.5f));
        mesh ??= Miravex.Resources.ShapeMeshes.Cube(1f);
        materials ??= new[] { new Material(ShaderNames.Lit) { color = Color.gray } };
        var boxes = new List<Node>(n);
        for (int i = 0; i < n; i++)
        {
            var node = new Node("Box " + i);
            node.transform.position = new Vector3(i % side, 0.5f, i / side);
            node.transform.localScale = Vector3.one * 0.8f;
            node.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = node.AddComponent<MeshRenderer>();
            r.sharedMaterial = materials[i % materials.Length];
            boxes.Add(node);
            if (!pickable) continue;
            node.AddComponent<BoxCollider>();
            var data = node.AddComponent<AllObjectData>();
            data.mObjectId = "box-" + i;
            data.SetSelectionTargetTransform(node.transform);
            node.AddComponent<SC_Selectable>().renderers.Add(r);
        }
        return (cam, boxes);
    }
}
