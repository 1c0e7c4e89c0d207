using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Benchmarks;

/// <summary>
/// Memory of one undo step in the editor, on a slide of N objects: a transform drag of five selected objects
/// (their positions before and after) and the delete of a 50-object group (each object's active flag before
/// and after), each recorded as its operation records it, taken back and done again, and the history emptied
/// as a slide change does. The notification toast is left out: its delayed hiding waits for frames, which this
/// loop does not run, so its pending calls would pile up and be measured instead of the step. Each kind's baseline builds only the step's own data (the
/// three lists a caller hands over). The bytes allocated per operation must not grow with N: the history keeps
/// the step's data and nothing of the scene.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class UndoStepBenchmarks
{
    private const int Selected = 5, Group = 50;

    [Params(100, 1000)]
    public int N;

    private HeadlessHost _host;
    private CreatorProduct_MainScene _editor;
    private WorkSpace _slide;
    private Transform[] _moved;
    private Node[] _deleted;
    private readonly Vector3 _offset = new(0.25f, 0, 0);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // the editor waits to be asked to load, as in a meeting: the slide is the benchmark's own
        ResourceManager.getInstance.isMultiplayermeeting = true;
        _editor = CreatorProduct_MainSceneLayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
        _editor.ParentGrid = new Node("ParentGrid").transform;
        _editor.m_NotificationToast = null;
        _host.Step();
        _slide = _editor.AsyncAddNewWorkSpace(true, null, null, null, false);
        var mesh = ShapeMeshes.Cube(0.1f);
        for (int i = 0; i < N; i++)
        {
            var o = EditorSample.Shape("Object " + i, mesh, Color.white, _editor.ParentGrid);
            o.transform.localPosition = new Vector3(i % 40 * 0.2f, i / 40 * 0.2f, 0);
            _slide.AddObjectToWorkspace(o.node);
        }
        _moved = _slide.Objects.Take(Selected).Select(o => o.transform).ToArray();
        _deleted = _slide.Objects.Skip(Selected).Take(Group).ToArray();
        _host.Step();
        Console.WriteLine($"// {N} objects on the slide");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
        _host.Dispose();
    }

    private (List<EngineObject>, List<object>, List<object>) TransformData()
    {
        var targets = new List<EngineObject>(Selected);
        var from = new List<object>(Selected);
        var to = new List<object>(Selected);
        foreach (var t in _moved)
        {
            targets.Add(t);
            from.Add(t.position);
            to.Add(t.position + _offset);
        }
        return (targets, from, to);
    }

    private (List<EngineObject>, List<object>, List<object>) DeleteData()
    {
        var targets = new List<EngineObject>(Group);
        var from = new List<object>(Group);
        var to = new List<object>(Group);
        foreach (var n in _deleted)
        {
            targets.Add(n);
            from.Add(true);
            to.Add(false);
        }
        return (targets, from, to);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Transform of 5")]
    public int TransformStepDataOnly()
    {
        var (targets, from, to) = TransformData();
        return targets.Count + from.Count + to.Count;
    }

    [Benchmark, BenchmarkCategory("Transform of 5")]
    public void TransformStep()
    {
        var (targets, from, to) = TransformData();
        _editor.AddUndoRedo(_slide, UndoableActionType.Pos, targets, from, to);
        _editor.Undo();
        _editor.Redo();
        _editor.m_UndoRedoHandler.ClearAll();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Delete of a 50-object group")]
    public int DeleteStepDataOnly()
    {
        var (targets, from, to) = DeleteData();
        return targets.Count + from.Count + to.Count;
    }

    [Benchmark, BenchmarkCategory("Delete of a 50-object group")]
    public void DeleteGroupStep()
    {
        var (targets, from, to) = DeleteData();
        foreach (var n in _deleted)
        {
            n.SetActive(false);
            _slide.Objects.Remove(n);
        }
        _editor.AddUndoRedo(_slide, UndoableActionType.SetActive, targets, from, to);
        _editor.Undo();
        _editor.Redo();
        _editor.m_UndoRedoHandler.ClearAll();
        // the next invocation deletes the same group from the slide again
        foreach (var n in _deleted)
        {
            n.SetActive(true);
            _slide.Objects.Add(n);
        }
    }
}
