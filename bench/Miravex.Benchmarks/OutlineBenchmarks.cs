using BenchmarkDotNet.Attributes;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.Benchmarks;

/// <summary>
/// The outline work of one view's frame with N outlined parts, a quarter of them textured with N / 8 different
/// textures (so the material cache holds up to N / 4 copies), headless: the utility's recording of the
/// silhouettes against a bare loop that records one draw per part with one material and reads nothing of the
/// parts. The recording is linear when its time per part (mean / N) stays flat as N grows; the ratio to the
/// bare loop, whose own time per part falls as its fixed cost spreads, need not.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class OutlineBenchmarks
{
    [Params(100, 1000, 5000)]
    public int N;

    private HeadlessHost _host;
    private Camera _view;
    private OutlineEffectUtility _utility;
    private Renderer[] _renderers;
    private CommandBuffer _bare;
    private Material _plain;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var viewNode = new Node("View");
        _view = viewNode.AddComponent<Camera>();
        viewNode.AddComponent<OutlineEffect>();
        _utility = viewNode.AddComponent<OutlineEffectUtility>();
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right }, triangles = new[] { 0, 1, 2 } };
        var textures = Enumerable.Range(0, Math.Max(1, N / 8)).Select(_ => Texture2D.Solid(Color.white, 1)).ToArray();
        _renderers = new Renderer[N];
        for (int i = 0; i < N; i++)
        {
            var n = new Node("Part " + i);
            n.AddComponent<MeshFilter>().sharedMesh = mesh;
            var material = i % 4 == 0 ? new Material { mainTexture = textures[i / 4 % textures.Length] } : new Material();
            var r = n.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            _renderers[i] = r;
            n.AddComponent<Outline>().color = i % 3;
        }
        _bare = new CommandBuffer();
        _plain = new Material(ShaderNames.OutlineSilhouette);
        _utility.OnPreRender(_view); // the cache filled once, as after the first frame
        // without frames nothing would serve the outline camera's render requests: measure the recording alone
        _utility.m_OutlineCamera = null;
    }

    [Benchmark(Baseline = true)]
    public int BareRecording()
    {
        _bare.Clear();
        foreach (var r in _renderers) _bare.DrawRenderer(r, _plain, 0);
        return _bare.Draws.Count;
    }

    [Benchmark]
    public int OutlineFrame()
    {
        _utility.OnPreRender(_view);
        return _utility.m_OutlineEffect.commandBuffer.Draws.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
