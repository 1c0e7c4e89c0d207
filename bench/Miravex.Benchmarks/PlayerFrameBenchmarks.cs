using BenchmarkDotNet.Attributes;
using Miravex.AppFrame;
using Miravex.Composition;
using Miravex.Desktop;
using Miravex.Desktop.Rendering;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Ids;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Benchmarks;

/// <summary>
/// One desktop frame of an experience of N objects assembled by the standalone player and shown on its slide
/// (built-in shapes in their colours, 3D text, surface planes),
/// against a raw raylib loop drawing the same meshes with the same transforms and colours, each uploaded once.
/// The baseline's scene is assembled the same way on a headless engine, then only its meshes are kept. Needs a
/// display: run under xvfb-run -a. Each case runs in its own process, so each opens its own window.
/// </summary>
// software GL under Xvfb shares the machine: more iterations than a short run for a steady mean
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PlayerFrameBenchmarks
{
    [Params(1000)]
    public int N;

    private DesktopHost _host;
    private RL.Camera3D _rawCamera;
    private RL.Material _rawMaterial;
    private readonly List<(RL.Mesh[] parts, System.Numerics.Matrix4x4 transform, RL.Color color)> _rawDraws = new();
    private readonly List<RL.Mesh[]> _rawMeshes = new();

    [GlobalSetup(Target = nameof(PlayerFrame))]
    public void SetupPlayer()
    {
        _host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, TargetFps = 0, Resizable = false });
        if (!_host.Open()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
        _host.Engine.Scenes.Register(0, "Bench", _ => { });
        _host.Engine.Scenes.LoadNow(0);
        var drawn = PlayerBenchScene.Build(N, () => _host.Step());
        Console.WriteLine($"// {N} objects, {drawn.Count} mesh renderers drawn");
        _host.Step();
    }

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public unsafe void SetupRaw()
    {
        List<MeshRenderer> drawn;
        Transform camera;
        using (var headless = new HeadlessHost())
        {
            drawn = PlayerBenchScene.Build(N, () => headless.Step());
            camera = Camera.main.transform;
            var position = camera.position;
            var target = position + camera.forward;
            _rawCamera = new RL.Camera3D(FrameConvert.PointToGl(position), FrameConvert.PointToGl(target), new System.Numerics.Vector3(0, 1, 0),
                Camera.main.fieldOfView, RL.CameraProjection.Perspective);
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.InitWindow(540, 960, "Raw");
            if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the frame benchmarks under xvfb-run -a.");
            RL.Raylib.SetTargetFPS(0);
            _rawMaterial = RL.Raylib.LoadMaterialDefault();
            var uploaded = new Dictionary<Mesh, RL.Mesh[]>();
            foreach (var r in drawn)
            {
                var mesh = r.GetComponent<MeshFilter>().sharedMesh;
                if (!uploaded.TryGetValue(mesh, out var parts))
                {
                    parts = RaylibRenderer.BuildParts(mesh).Where(p => p.VertexCount > 0).ToArray();
                    uploaded[mesh] = parts;
                    _rawMeshes.Add(parts);
                }
                Color32 c = r.sharedMaterial.color;
                _rawDraws.Add((parts, FrameConvert.ToGl(FrameConvert.ModelToGl(r.transform.localToWorldMatrix)), new RL.Color(c.r, c.g, c.b, c.a)));
            }
        }
        Console.WriteLine($"// {N} objects, {_rawDraws.Count} meshes drawn, {_rawMeshes.Count} uploaded");
    }

    [Benchmark(Baseline = true)]
    public unsafe void RawRaylibFrame()
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.DarkGray);
        RL.Raylib.BeginMode3D(_rawCamera);
        foreach (var (parts, transform, color) in _rawDraws)
        {
            _rawMaterial.Maps[0].Color = color;
            foreach (var part in parts) RL.Raylib.DrawMesh(part, _rawMaterial, transform);
        }
        RL.Raylib.EndMode3D();
        RL.Raylib.EndDrawing();
    }

    [Benchmark]
    public void PlayerFrame() => _host.Step();

    [GlobalCleanup(Target = nameof(PlayerFrame))]
    public void CleanupPlayer() => _host?.Dispose();

    [GlobalCleanup(Target = nameof(RawRaylibFrame))]
    public void CleanupRaw()
    {
        foreach (var parts in _rawMeshes)
            foreach (var p in parts) RL.Raylib.UnloadMesh(p);
        RL.Raylib.CloseWindow();
    }
}

/// <summary>
/// The player's scene of a benchmark experience: camera and sun, the data interface with the application's
/// object templates and library, the player with its slide template; the experience loaded and its one slide
/// shown with every object in place. Answers the mesh renderers that draw.
/// </summary>
internal static class PlayerBenchScene
{
    public static List<MeshRenderer> Build(int objects, Action step)
    {
        var document = Document(objects, out float side);
        var cam = new Node("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(side * 0.5f, side * 0.6f, -side * 0.45f);
        cam.transform.LookAt(new Vector3(side * 0.5f, 0, side * 0.45f));
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);

        var node = new Node("ExperienceData");
        var data = node.AddComponent<ExperienceDataInterfaceManager>();
        data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        AppComposition.WireObjectTemplates(data);
        bool prepared = false, loaded = false;
        data.LoadExperienceEditor(_ => prepared = true, null);
        Until(() => prepared, step);

        var player = new Node("Experience").AddComponent<CrossApplicationExperience>();
        player.CrossAppExperienceDataInterfaceManager = data;
        player.NewDenotion = Node.NewTemplate("Slide");
        player.NewDenotion.AddComponent<WorkSpace>();
        player.contentParent = new Node("Slides").transform;
        player.AsyncLoadExperienceContent(document, document.ExpUUID, "1", null, e => throw new InvalidOperationException(e), () => loaded = true);
        Until(() => loaded, step);
        var slide = player.m_ExperienceWorkspacePageList[0];
        slide.SetupWorkspacePreview(data);
        player.ShowInWorkSpace(0, false);
        for (int i = 0; i < 3; i++) step();
        var drawn = slide.Objects.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()).Where(r => r.enabled && r.GetComponent<MeshFilter>()?.sharedMesh != null).ToList();
        if (slide.Objects.Count != objects) throw new InvalidOperationException($"{slide.Objects.Count} of {objects} objects on the slide");
        return drawn;
    }

    private static void Until(Func<bool> done, Action step)
    {
        for (int i = 0; i < 1_000_000 && !done(); i++) step();
        if (!done()) throw new InvalidOperationException("the experience did not load");
    }

    /// <summary>
    /// The objects of the assembly benchmark's experience (seven in ten built-in shapes, two 3D texts, one surface
    /// plane), without behaviours or labels, all on one slide and spread on a square grid.
    /// </summary>
    private static CrossApplicationExperienceDetailData Document(int objects, out float side)
    {
        using var _ = IdSource.Use(new SequentialIdSource());
        int n = (int)MathF.Ceiling(MathF.Sqrt(objects));
        side = n;
        var page = new ExpPage { ExpPageId = UniqueIdUtility.getWorkspaceId(), ExpPageIndex = 1, ExpPageContent = new ExpPageContent() };
        var doc = new CrossApplicationExperienceDetailData { ExpUUID = UniqueIdUtility.getUniqueExperienceUUID(), ExpName = "Frame benchmark" };
        string[] shapes = { "Cube", "Sphere", "Cylinder", "Cone" };
        for (int i = 0; i < objects; i++)
        {
            string type = AssemblyBenchData.TypeOf(i);
            var asset = AssemblyBenchData.Asset(type, i, shapes[i % shapes.Length]);
            var obj = new ExpObject { ExpObjectId = UniqueIdUtility.getUniqueAssetObjectUUID(), ExpObjectName = "Object " + i, ExpObjectType = type, ExpObjectAssetData = asset };
            var state = AssemblyBenchData.State(type, i, 0, obj);
            state.ExpObjectTransformProperties.ObjectTransformPosition = new VectorParamDefinition(i % n, type == CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON ? 0 : 0.3f, i / n);
            state.ExpObjectTransformProperties.ObjectTransformScale = new VectorParamDefinition(0.6f, 0.6f, 0.6f);
            obj.ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty> { new() { ExpObjectBehaviourId = page.ExpPageId, ExpObjectProperty = state } };
            doc.AddExperienceAsset(asset, false);
            doc.AddExperienceObject(obj, false);
            page.ExpPageContent.AddExperiencePageObject(new ExpPageObject { ExpPageObjectId = obj.ExpObjectId, ExpPageObjectType = type, ExpPageObjectBehaviourId = page.ExpPageId }, false);
        }
        doc.AddExperiencePage(page, false);
        return doc;
    }
}
