using Miravex.Composition;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Tests.Editor;

namespace Miravex.Benchmarks;

/// <summary>
/// Opening a fetched experience of N objects in the editor scene headless, as the editor opens one after the
/// fetch: the asset step (all built in, no request), one object assembled per document object, one slide per
/// page with its objects, groups, interactions and thumbnail, the details filled in and slide 1 shown. Ten
/// pages, each object on three of them. The baseline is the assembly alone of the same document in the same
/// scene (the part the assembly benchmark measures). Per-object time must not grow with N: compare the
/// per-object figure at 50,000 with the one at 1000 (the ten thumbnails are a fixed cost that weighs most at
/// 1000). Each iteration builds a fresh editor scene outside the measurement.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class EditorLoadBenchmarks
{
    private const int Pages = 10;

    [Params(1000, 10000, 50000)]
    public int N;

    private CrossApplicationExperienceDetailData _document;
    private UiHarness _ui;
    private CreatorProduct_MainScene _editor;
    private ExperienceDataInterfaceManager _data;

    [GlobalSetup]
    public void Setup() => _document = EditorLoadBenchData.Build(N, Pages);

    [IterationSetup]
    public void NewEditorScene()
    {
        EditorStatics.Reset();
        _ui = new UiHarness(540, 960, _ =>
        {
            var cam = new Node("Main Camera") { tag = "MainCamera" };
            var view = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 1.2f, -3f);
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            var node = new Node("ExperienceData");
            _data = node.AddComponent<ExperienceDataInterfaceManager>();
            _data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
            AppComposition.WireObjectTemplates(_data);
            var canvases = new SceneCanvases();
            AnnotationUIHandlerLayout.Build(canvases.Screen);
            _editor = AppComposition.BuildEditorController(canvases, view, _data);
        });
        _ui.Host.Step();
        EditorSample.StartEmpty(_editor);
        bool prepared = false;
        _editor.LoadExperienceEditor(_ => prepared = true, null);
        _ui.Host.RunUntil(() => prepared);
        // the catalogue builds a shape's template on its first use: keep that out of every measurement
        foreach (var shape in new[] { "Cube", "Sphere", "Cylinder", "Cone" })
            EngineObject.DestroyImmediate(EngineObject.Instantiate(Miravex.Resources.CatalogueTemplates.BuildShapeTemplate(shape)));
        _editor.mServerExperienceDetailDataEntity = new ServerExperienceDetailDataEntity
        {
            uuid = _document.ExpUUID, version = "1", name = _document.ExpName, type = CrossApplicationConstants.MIRAVEXEXPERIENCE,
        };
    }

    [IterationCleanup]
    public void DropEditorScene()
    {
        _ui.Dispose();
        EditorStatics.Reset();
    }

    [Benchmark(Baseline = true)]
    public int AssembleOnly()
    {
        bool done = false;
        int made = 0;
        // each object goes under the editor's parent grid as it arrives, as the editor puts it: thousands of
        // loose scene roots would make every frame of the chain longer and measure the roots, not the assembly
        var grid = _editor.ParentGrid;
        _data.AsyncManageAssembleExperienceObject(_document.ExpObjects, o =>
        {
            if (o == null) return;
            o.transform.SetParent(grid, true);
            made++;
        }, null, null, ok => done = ok);
        if (!_ui.Host.RunUntil(() => done, 10_000_000)) throw new InvalidOperationException("assembly did not complete");
        return made;
    }

    [Benchmark]
    public int OpenInEditor()
    {
        bool done = false;
        string error = null;
        _editor.AsyncLoadExperienceContent(_document.ExpUUID, "1", _document, (_, _) => { }, e => error = e, () => done = true);
        if (!_ui.Host.RunUntil(() => done || error != null, 10_000_000) || error != null)
            throw new InvalidOperationException("the experience did not open: " + error);
        return _editor.AllWorkSpace.Count;
    }
}

/// <summary>The assembly benchmark's document of N objects, with its pages: each page lists the objects that have a state on it.</summary>
internal static class EditorLoadBenchData
{
    public static CrossApplicationExperienceDetailData Build(int objects, int pages)
    {
        var doc = AssemblyBenchData.Build(objects, pages);
        var byPage = new Dictionary<string, ExpPageContent>();
        int index = 0;
        foreach (var o in doc.ExpObjects)
        foreach (var state in o.ExpObjectBehaviouralProperties)
        {
            if (!byPage.TryGetValue(state.ExpObjectBehaviourId, out var content))
            {
                byPage[state.ExpObjectBehaviourId] = content = new ExpPageContent();
                doc.AddExperiencePage(new ExpPage
                {
                    ExpPageId = state.ExpObjectBehaviourId, ExpPageIndex = ++index, ExpPageDescription = "Page " + index,
                    ExpPageContent = content, ExpPageSettings = new ExpPageSettings { PageSettings = "Settings" },
                }, false);
            }
            content.AddExperiencePageObject(new ExpPageObject
            {
                ExpPageObjectId = o.ExpObjectId, ExpPageObjectName = o.ExpObjectName, ExpPageObjectType = o.ExpObjectType,
                ExpPageObjectBehaviourId = state.ExpObjectBehaviourId,
            }, false);
        }
        return doc;
    }
}
