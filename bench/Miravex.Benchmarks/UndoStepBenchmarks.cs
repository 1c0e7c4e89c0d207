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
/// One undo step in the editor, on a slide of N objects: a transform drag of five selected objects (their
/// positions before and after) and the delete of a 50-object group (each object's active flag before and after),
/// each recorded as its operation records it, taken back, done again, and the history emptied as a slide change
/// does. The time and the bytes allocated are those of that whole cycle; neither may grow with N. What the
/// history keeps per recorded step, measured once per process as the live heap grown by 200 recorded steps, is
/// printed as "// Retained per step" lines (about the step's own data: the history keeps nothing of the scene).
/// The notification toast is left out: its delayed hiding waits for frames, which this loop does not run, so its
/// pending calls would pile up and be measured instead of the step. Each kind's baseline builds only the step's
/// own data (the three lists a caller hands over).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class UndoStepBenchmarks
{
    private const int Selected = 5, Group = 50;

    [Params(100, 1000, 5000)]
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
        // the group sits at the end of the slide's list, where each invocation puts it back
        var group = new HashSet<Node>(_deleted, ReferenceEqualityComparer.Instance);
        _slide.Objects.RemoveAll(group.Contains);
        _slide.Objects.AddRange(_deleted);
        Console.WriteLine($"// {N} objects on the slide");
        Console.WriteLine($"// Retained per step: transform of {Selected} {Retained(UndoableActionType.Pos, TransformData)} B, " +
                          $"delete of a {Group}-object group {Retained(UndoableActionType.SetActive, DeleteData)} B");
    }

    /// <summary>The live heap grown by each step the history keeps, over 200 recorded steps.</summary>
    private long Retained(UndoableActionType kind, Func<(List<EngineObject>, List<object>, List<object>)> data)
    {
        const int Steps = 200;
        _editor.m_UndoRedoHandler.ClearAll();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < Steps; i++)
        {
            var (targets, from, to) = data();
            _editor.AddUndoRedo(_slide, kind, targets, from, to);
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        _editor.m_UndoRedoHandler.ClearAll();
        return (after - before) / Steps;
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
    public void TransformDoUndoRedoClear()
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
    public void DeleteGroupDoUndoRedoClear()
    {
        var (targets, from, to) = DeleteData();
        foreach (var n in _deleted) n.SetActive(false);
        // the delete itself; the group is the list's tail, so the benchmark's own part does not grow with the slide
        _slide.Objects.RemoveRange(_slide.Objects.Count - Group, Group);
        _editor.AddUndoRedo(_slide, UndoableActionType.SetActive, targets, from, to);
        _editor.Undo();
        _editor.Redo();
        _editor.m_UndoRedoHandler.ClearAll();
        // the next invocation deletes the same group from the slide again
        foreach (var n in _deleted) n.SetActive(true);
        _slide.Objects.AddRange(_deleted);
    }
}
