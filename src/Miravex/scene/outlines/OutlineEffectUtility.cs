using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Draws the outlines of one view. Before the view camera draws, the silhouettes of the outlined renderers that
/// the view shows are recorded into the effect's command buffer and drawn by a second, disabled camera into the
/// effect's outline buffer; on the view's finished picture the effect's composite turns them into lines.
/// While no outline is on nothing is drawn, except one frame after the last one goes, which clears the buffer.
///
/// Missing parts are filled from the component's own object when it wakes: the camera and effect there, and an
/// outline camera of its own as a child. Enabling sets everything up afresh; disabling leaves a cleared buffer.
/// </summary>
public class OutlineEffectUtility : Component, IPreRenderHandler, IRenderImageHandler
{
    public const int CullBack = (int)CullMode.Back, CullOff = (int)CullMode.Off;

    public OutlineEffect m_OutlineEffect;
    public Camera m_SourceCamera;
    public Camera m_OutlineCamera;
    /// <summary>Set while outlines are on, so that the frame after the last one still draws (the clearing frame).</summary>
    public bool RenderTheNextFrame;

    // the effect's material cache by texture, each list in cache order, so that looking a material up does
    // not walk the whole cache for every outlined part
    [NotCloned] private Dictionary<Texture, List<Material>> _cacheIndex;
    [NotCloned] private List<Material> _indexedCache;
    [NotCloned] private int _indexedCount;

    protected override void Awake()
    {
        if (!m_SourceCamera) m_SourceCamera = GetComponent<Camera>();
        if (!m_OutlineEffect) m_OutlineEffect = GetComponent<OutlineEffect>();
        if (!m_OutlineCamera)
        {
            var n = new Node(node.name + " Outline Camera");
            n.transform.SetParent(transform, false);
            m_OutlineCamera = n.AddComponent<Camera>();
            m_OutlineCamera.enabled = false;
        }
    }

    /// <summary>The camera whose view is outlined: the effect's, which may have been pointed elsewhere.</summary>
    private Camera Source => m_OutlineEffect && m_OutlineEffect.sourceCamera ? m_OutlineEffect.sourceCamera : m_SourceCamera;

    /// <summary>Points the effect (not this component) at another view camera.</summary>
    public void UpdateSourceCamera(Camera camera)
    {
        if (m_OutlineEffect) m_OutlineEffect.sourceCamera = camera;
    }

    protected override void OnEnable()
    {
        var fx = m_OutlineEffect;
        if (!fx) return;
        fx.sourceCamera = m_SourceCamera;
        fx.CreateMaterialsIfNeeded();
        fx.PushSettings();
        if (!m_SourceCamera) return;
        RemakeBuffers(fx, m_SourceCamera);
        SyncOutlineCamera(fx, m_SourceCamera);
        if (m_OutlineCamera && fx.commandBuffer != null) m_OutlineCamera.RemoveCommandBuffer(fx.commandBuffer);
        fx.commandBuffer = new CommandBuffer();
        if (m_OutlineCamera) m_OutlineCamera.AddCommandBuffer(fx.commandBuffer);
    }

    protected override void OnDisable()
    {
        // one empty drawing, so that no stale outline is left in the buffer
        var fx = m_OutlineEffect;
        var source = Source;
        if (!fx || fx.commandBuffer == null || !source) return;
        PrepareFrame(fx, source);
        if (m_OutlineCamera) m_OutlineCamera.Render();
    }

    protected override void OnDestroy()
    {
        var fx = m_OutlineEffect;
        if (!fx) return;
        fx.outlineBuffer?.Release();
        fx.extraBuffer?.Release();
        fx.outlineBuffer = fx.extraBuffer = null;
        if (m_OutlineCamera && fx.commandBuffer != null) m_OutlineCamera.RemoveCommandBuffer(fx.commandBuffer);
    }

    public void OnPreRender(Camera camera)
    {
        var fx = m_OutlineEffect;
        if (!fx || fx.commandBuffer == null) return;
        var outlines = fx.outlines;
        if (outlines.Count == 0)
        {
            if (!RenderTheNextFrame) return;
            RenderTheNextFrame = false;
        }
        else RenderTheNextFrame = true;

        var source = Source;
        if (!source) return;
        PrepareFrame(fx, source);
        RecordSilhouettes(fx, outlines, source.cullingMask);
        if (m_OutlineCamera) m_OutlineCamera.Render();
    }

    public void OnRenderImage(Camera camera, ImageEffectPass pass)
    {
        var fx = m_OutlineEffect;
        if (!fx) return;
        var composite = fx.compositeMaterial;
        if (composite == null) return;
        composite.SetTexture(OutlineEffect.OutlineSourceProperty, fx.outlineBuffer);
        if (fx.addLinesBetweenColors && fx.extraBuffer != null)
        {
            pass.Blit(pass.source, fx.extraBuffer, composite, 0);
            composite.SetTexture(OutlineEffect.OutlineSourceProperty, fx.extraBuffer);
        }
        pass.Blit(pass.source, null, composite, 1);
    }

    /// <summary>Materials, buffers of the view's size, settings and the outline camera's view, and an empty
    /// command list.</summary>
    private void PrepareFrame(OutlineEffect fx, Camera source)
    {
        fx.CreateMaterialsIfNeeded();
        var buffer = fx.outlineBuffer;
        if (buffer == null || buffer.width != source.pixelWidth || buffer.height != source.pixelHeight)
            RemakeBuffers(fx, source);
        fx.PushSettings();
        SyncOutlineCamera(fx, source);
        fx.commandBuffer!.Clear();
    }

    private static void RemakeBuffers(OutlineEffect fx, Camera source)
    {
        fx.outlineBuffer?.Release();
        fx.extraBuffer?.Release();
        int w = source.pixelWidth, h = source.pixelHeight;
        fx.outlineBuffer = new RenderTexture(w, h) { name = "Outline Buffer" };
        fx.extraBuffer = new RenderTexture(w, h) { name = "Outline Extra Buffer" };
    }

    /// <summary>The source's view, drawing nothing of the scene by itself, clearing to nothing, into the buffer.</summary>
    private void SyncOutlineCamera(OutlineEffect fx, Camera source)
    {
        var oc = m_OutlineCamera;
        if (!oc) return;
        oc.CopyFrom(source);
        oc.backgroundColor = Color.clear;
        oc.clearFlags = CameraClearFlags.SolidColor;
        oc.rect = new Rect(0, 0, 1, 1);
        oc.cullingMask = 0;
        oc.targetTexture = fx.outlineBuffer;
        oc.enabled = false;
    }

    private void RecordSilhouettes(OutlineEffect fx, IReadOnlyList<Outline> outlines, int cullingMask)
    {
        int cull = fx.backFaceCulling ? CullBack : CullOff;
        for (int k = 0; k < outlines.Count; k++)
        {
            var o = outlines[k];
            if (!Layers.Contains(cullingMask, o.node.layer)) continue;
            var renderer = o.renderer;
            if (renderer == null) continue;
            var shared = renderer.sharedMaterials;
            var plain = o.eraseRenderer ? fx.eraseMaterial : fx.ColorMaterial(o.color);
            if (plain == null) continue;
            int parts = Math.Min(shared.Length, DrawnSubMeshes(o));
            for (int i = 0; i < parts; i++)
            {
                var material = DrawMaterial(fx, shared[i], plain);
                if (!material.HasProperty(BlendState.CullProperty) || material.GetInt(BlendState.CullProperty) != cull)
                    material.SetInt(BlendState.CullProperty, cull);
                fx.commandBuffer!.DrawRenderer(renderer, material, i);
            }
        }
    }

    /// <summary>How many sub-meshes are drawn: those a mesh has; a sprite's always; nothing of other kinds.</summary>
    private static int DrawnSubMeshes(Outline o)
    {
        var filter = o.GetComponent<MeshFilter>();
        if (filter) return filter.sharedMesh != null ? filter.sharedMesh.subMeshCount : 0;
        return o.GetComponent<SpriteRenderer>() ? int.MaxValue : 0;
    }

    /// <summary>
    /// The plain erase or colour material, or for a textured part a copy of it that carries the part's main
    /// texture (so the texture's see-through pixels cut the silhouette), made once per texture and colour.
    /// </summary>
    private Material DrawMaterial(OutlineEffect fx, Material shared, Material plain)
    {
        var texture = shared != null && shared.HasProperty("_MainTex") ? shared.mainTexture : null;
        if (texture == null) return plain;
        var index = CacheIndex(fx);
        var color = plain.color;
        if (index.TryGetValue(texture, out var candidates))
            for (int i = candidates.Count - 1; i >= 0; i--)
                if (SameColor(candidates[i].color, color)) return candidates[i];

        var copy = new Material(plain) { name = plain.name + " (" + texture.name + ")", mainTexture = texture };
        fx.materialCache.Add(copy);
        AddToIndex(index, copy);
        _indexedCount = fx.materialCache.Count;
        return copy;
    }

    private Dictionary<Texture, List<Material>> CacheIndex(OutlineEffect fx)
    {
        var cache = fx.materialCache;
        if (_cacheIndex != null && ReferenceEquals(cache, _indexedCache) && cache.Count == _indexedCount) return _cacheIndex;
        _cacheIndex = new Dictionary<Texture, List<Material>>(ReferenceEqualityComparer.Instance);
        foreach (var m in cache) AddToIndex(_cacheIndex, m);
        _indexedCache = cache;
        _indexedCount = cache.Count;
        return _cacheIndex;
    }

    private static void AddToIndex(Dictionary<Texture, List<Material>> index, Material m)
    {
        var texture = m?.mainTexture;
        if (texture == null) return;
        if (!index.TryGetValue(texture, out var list)) index[texture] = list = new List<Material>(2);
        list.Add(m);
    }

    /// <summary>Colours are the same when the squared differences of their channels add up to less than 1e-10.</summary>
    internal static bool SameColor(Color a, Color b)
    {
        float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }
}
