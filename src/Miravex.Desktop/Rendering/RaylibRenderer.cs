using System.Runtime.InteropServices;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;
using NVec3 = System.Numerics.Vector3;
using NVec4 = System.Numerics.Vector4;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// Draws one engine's render world with raylib: every enabled camera in depth order, meshes and sprites with the
/// lit, unlit or hologram program, opaque materials front to back, then blended ones back to front within
/// their render queue, line renderers, and one-off camera renders into textures that readers can copy back,
/// drawn at once when asked (during updates too), with the drawing state around them saved and put back.
/// Each camera then runs its command buffers, its image effects and its post-render lines (see
/// <see cref="CameraPasses"/>); screen rectangles follow the overlays. The window's view is multisampled where
/// the GL allows. GPU copies of meshes and textures are made once and again only when their version changes.
/// </summary>
public sealed unsafe partial class RaylibRenderer : ITargetRenderer, IDisposable
{
    // Linear-light intensities: a key light, a weaker fill from the other side and a sky-over-ground ambient.
    private const float KeyIntensity = 1f, FillIntensity = 0.22f;
    private static readonly NVec3 FillTint = new(0.85f, 0.9f, 1f);
    private static readonly NVec3 SkyAmbient = new(0.34f, 0.36f, 0.40f), GroundAmbient = new(0.16f, 0.15f, 0.14f);

    private readonly Engine _engine;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RL.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _opaque = new(), _blended = new();
    private readonly MultisampleTarget _windowSamples, _textureSamples;
    // made by EnsureReady once the window's GL context exists
    private GpuProgram _lit = null!, _unlit = null!, _hologram = null!, _silhouette = null!, _composite = null!, _copy = null!;
    private GpuMesh _spriteQuad = null!;
    private bool _ready, _disposed;
    // how deep drawing into textures and drawing cameras are nested (a handler asking for a render mid-draw)
    private int _textureDepth, _cameraDepth;
    private bool _depthClearMissing;
    private (BlendState, bool)? _appliedState;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, CachedBlend> _blendStates = new();

    private sealed class GpuMesh
    {
        public int Version;
        public RL.Mesh[] Parts = Array.Empty<RL.Mesh>();
    }

    private sealed class GpuTexture
    {
        public int Version;
        public RL.Texture2D Texture;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private struct DrawItem
    {
        public RL.Mesh Part;
        public Material Material;
        public BlendState Blend;
        public Matrix4x4 Model;
        public bool Mirrored;
        public Texture? Texture;
        public NVec4 UvTransform;
        public Color Tint;
        public DrawOrder Order;
    }

    /// <param name="samples">Samples per pixel for the 3D view (0 or 1 for none).</param>
    public RaylibRenderer(Engine engine, int samples = 4)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _engine.App.UnloadingUnusedAssets += UnloadUnused;
        RenderWorld.Of(_engine).TargetRenderer = this;
        _windowSamples = new MultisampleTarget(samples);
        _textureSamples = new MultisampleTarget(samples);
    }

    /// <summary>Samples per pixel of the window's 3D view in the last frame (0 when drawn without multisampling).</summary>
    public int WindowSamples { get; private set; }

    /// <summary>How many times mesh data went to the GPU (first uploads and re-uploads after edits).</summary>
    public int MeshUploadCount { get; private set; }
    public int TextureUploadCount { get; private set; }
    /// <summary>Meshes that currently hold a GPU copy.</summary>
    /// <summary>Meshes drawn since the frame's off-screen pass began (the draw calls of the frame so far).</summary>
    public int DrawCallCount { get; private set; }

    public int ResidentMeshCount => _meshes.Count;
    public int ResidentTextureCount => _textures.Count;
    public bool IsResident(Mesh mesh) => mesh != null && _meshes.ContainsKey(mesh);
    public bool IsResident(Texture2D texture) => texture != null && _textures.ContainsKey(texture);

    /// <summary>Compiles the programs and makes the sprite quad; needs the window's GL context.</summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _lit = new GpuProgram(ShaderSources.Vertex, ShaderSources.LitFragment);
        _unlit = new GpuProgram(ShaderSources.Vertex, ShaderSources.UnlitFragment);
        _hologram = new GpuProgram(ShaderSources.Vertex, ShaderSources.HologramFragment);
        _silhouette = new GpuProgram(ShaderSources.Vertex, ShaderSources.SilhouetteFragment);
        _composite = new GpuProgram(ShaderSources.BlitVertex, ShaderSources.CompositeFragment);
        _copy = new GpuProgram(ShaderSources.BlitVertex, ShaderSources.CopyFragment);
        _spriteQuad = new GpuMesh { Parts = BuildParts(UnitQuad()) };
        _ready = true;
    }

    /// <summary>0..1 in X and Y, front towards -Z; sprites scale and place it.</summary>
    private static Mesh UnitQuad()
    {
        var m = new Mesh { name = "SpriteQuad" };
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) };
        m.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    // ---------------------------------------------------------------- frame entry points

    /// <summary>The frame's first drawing step, before the window's drawing begins: the pre-render handlers of
    /// the enabled cameras (cameras they ask to render draw there and then), then every enabled camera that
    /// targets a texture.</summary>
    public void RenderOffscreen()
    {
        DrawCallCount = 0;
        EnsureReady();
        FreeReleasedTargets();
        var world = RenderWorld.Of(_engine);
        CameraPasses.PreRenderEnabled(world);
        foreach (var cam in world.Cameras.Where(c => c.targetTexture != null).OrderBy(c => c.depth).ToArray())
            DrawIntoTexture(cam);
    }

    /// <summary>
    /// One camera into its texture now, wherever the call comes from: between frames (an update), before the
    /// window's drawing or from a handler in the middle of another camera's. The frame buffer, viewport,
    /// matrices and switches in use are saved first and put back after, so the interrupted drawing goes on as
    /// it was. False when there is no window to draw with.
    /// </summary>
    public bool DrawIntoTarget(Camera camera)
    {
        if (_disposed || camera?.targetTexture == null || !RL.Raylib.IsWindowReady()) return false;
        EnsureReady();
        var saved = GlDrawState.Save();
        try
        {
            // captures release their target once read; free those at once rather than at the next frame
            if (_textureDepth == 0) FreeReleasedTargets();
            DrawIntoTexture(camera);
        }
        finally { saved.Restore(); }
        return true;
    }

    /// <summary>Draws every enabled screen camera in depth order into the current frame buffer.</summary>
    public void DrawCameras(int width, int height)
    {
        EnsureReady();
        var world = RenderWorld.Of(_engine);
        var cams = world.Cameras.Where(c => c.targetTexture == null).OrderBy(c => c.depth).ToArray();
        bool multisampled = cams.Length > 0 && _windowSamples.Begin(width, height);
        try
        {
            foreach (var cam in cams) DrawCamera(world, cam, width, height, fullTarget: false);
        }
        finally
        {
            if (multisampled) _windowSamples.End();
            WindowSamples = multisampled ? _windowSamples.Samples : 0;
        }
    }

    // ---------------------------------------------------------------- camera passes

    /// <summary>Draws the camera into its texture; readers get the pixels when they next ask for them.</summary>
    private void DrawIntoTexture(Camera cam)
    {
        var rt = cam.targetTexture!;
        var target = TargetFor(rt);
        RL.Raylib.BeginTextureMode(target);
        // inside another texture's drawing the multisampled buffer holds that picture: this one goes without
        bool multisampled = _textureDepth == 0 && _textureSamples.Begin(rt.width, rt.height);
        _textureDepth++;
        try { DrawCamera(RenderWorld.Of(_engine), cam, rt.width, rt.height, fullTarget: true); }
        finally
        {
            _textureDepth--;
            if (multisampled) _textureSamples.End();
            RL.Raylib.EndTextureMode();
        }
        rt.MarkDrawn(previous => ReadBack(rt, previous));
    }

    private RL.RenderTexture2D TargetFor(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.width && t.Texture.Height == rt.height) return t;
        if (t.Id != 0) RL.Raylib.UnloadRenderTexture(t);
        t = RL.Raylib.LoadRenderTexture(rt.width, rt.height);
        _targets[rt] = t;
        return t;
    }

    /// <summary>The target's pixels, in <paramref name="previous"/> when it has the size; null when the
    /// target or the window is gone.</summary>
    private Texture2D? ReadBack(RenderTexture rt, Texture2D? previous)
    {
        if (_disposed || !RL.Raylib.IsWindowReady() || !_targets.TryGetValue(rt, out var target)) return null;
        var img = RL.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedR8G8B8A8) return null;
            var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var tex = previous;
            if (tex == null || tex.width != img.Width || tex.height != img.Height)
                tex = new Texture2D(img.Width, img.Height) { name = rt.name };
            // GL rows run bottom to top, as ours do.
            tex.LoadRawRgba(bytes);
            return tex;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    /// <summary>One camera into the bound target: its scene and command buffers, then its image effects, then
    /// its post-render lines over the result.</summary>
    private void DrawCamera(RenderWorld world, Camera cam, int targetW, int targetH, bool fullTarget)
    {
        int x = 0, y = 0, w = targetW, h = targetH;
        if (!fullTarget)
        {
            var r = cam.rect;
            float x0 = Math.Clamp(r.x, 0f, 1f), y0 = Math.Clamp(r.y, 0f, 1f);
            float x1 = Math.Clamp(r.x + r.width, 0f, 1f), y1 = Math.Clamp(r.y + r.height, 0f, 1f);
            x = (int)MathF.Round(x0 * targetW); y = (int)MathF.Round(y0 * targetH);
            w = (int)MathF.Round(x1 * targetW) - x; h = (int)MathF.Round(y1 * targetH) - y;
        }
        if (w <= 0 || h <= 0) return;

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h);

        var camPos = cam.transform.position;
        var glCamPos = FrameConvert.PointToGl(camPos);
        Begin3D(cam, w, h);
        try
        {
            SetLight(world, glCamPos);
            Collect(world, cam, camPos);
            foreach (var item in _opaque) Draw(item);
            RestoreDefaultState();
            DrawLineRenderers(world, cam, glCamPos);
            foreach (var item in _blended) Draw(item);
            RestoreDefaultState();
            DrawCommandBuffers(cam);
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            RestoreDefaultState();
            RL.Raylib.EndMode3D();
            _opaque.Clear();
            _blended.Clear();
        }
        // handlers may draw other cameras from here: those fill lines of their own
        var immediate = _cameraDepth == 0 ? _immediate : new ImmediateGeometry();
        _cameraDepth++;
        try
        {
            var image = CameraPasses.RenderImage(cam);
            if (image != null) RunImageEffects(image, x, y, w, h, targetW, targetH);
            if (CameraPasses.PostRender(cam, immediate))
            {
                RL.Rlgl.Viewport(x, y, w, h);
                Begin3D(cam, w, h);
                try { DrawImmediate(immediate); }
                finally { RL.Raylib.EndMode3D(); }
            }
        }
        finally
        {
            _cameraDepth--;
            RL.Rlgl.Viewport(0, 0, targetW, targetH);
        }
    }

    /// <summary>The camera's view and projection for a viewport of w by h. BeginMode3D saves the 2D matrices and
    /// turns depth testing on; ours then replace its camera.</summary>
    private static void Begin3D(Camera cam, int w, int h)
    {
        var glCamPos = FrameConvert.PointToGl(cam.transform.position);
        RL.Raylib.BeginMode3D(new RL.Camera3D(glCamPos, glCamPos + new System.Numerics.Vector3(0, 0, -1),
            new System.Numerics.Vector3(0, 1, 0), 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(FrameConvert.ToGl(FrameConvert.Projection(cam, (float)w / h)));
        RL.Rlgl.SetMatrixModelView(FrameConvert.ToGl(FrameConvert.ViewToGl(cam.worldToCameraMatrix)));
    }

    private void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.Depth && !_depthClearMissing)
        {
            try { GlClear(GlDepthBufferBit); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _depthClearMissing = true;
                Log.Warning("Depth-only clearing is unavailable; clearing colour as well.");
            }
        }
        if (cam.clearFlags != CameraClearFlags.Depth || _depthClearMissing)
        {
            var c = ToRl(cam.backgroundColor);
            RL.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            RL.Rlgl.ClearScreenBuffers();
        }
        RL.Rlgl.DisableScissorTest();
    }

    private const uint GlDepthBufferBit = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>The first directional light is the key (a default one when the scene has none); the fill comes
    /// from the opposite side, a little lower.</summary>
    private void SetLight(RenderWorld world, NVec3 glCamPos)
    {
        var (dir, color) = world.KeyLight();
        var fill = new Vector3(-dir.x, dir.y * 0.5f, -dir.z);
        fill = fill.sqrMagnitude > 1e-12f ? fill.normalized : Vector3.down;
        var key = new NVec3(color.r, color.g, color.b);
        _lit.Set("lightDir", FrameConvert.PointToGl(dir));
        _lit.Set("lightColor", key * KeyIntensity);
        _lit.Set("fillDir", FrameConvert.PointToGl(fill));
        _lit.Set("fillColor", key * FillTint * FillIntensity);
        _lit.Set("skyColor", SkyAmbient);
        _lit.Set("groundColor", GroundAmbient);
        _lit.Set("viewPos", glCamPos);
        _hologram.Set("viewPos", glCamPos);
    }

    // ---------------------------------------------------------------- meshes

    private void Collect(RenderWorld world, Camera cam, Vector3 camPos)
    {
        int seq = 0;
        foreach (var r in world.Renderers)
        {
            if (!Layers.Contains(cam.cullingMask, r.node.layer)) continue;
            if (r is MeshRenderer mr) CollectMesh(mr, camPos, ref seq);
            else if (r is SpriteRenderer sr) CollectSprite(sr, camPos, ref seq);
        }
        _opaque.Sort((a, b) => DrawOrder.Opaque(a.Order, b.Order));
        _blended.Sort((a, b) => DrawOrder.Blended(a.Order, b.Order));
    }

    private void CollectMesh(MeshRenderer mr, Vector3 camPos, ref int seq)
    {
        var mesh = mr.Mesh;
        if (mesh == null || mesh.IsReleased)
        {
            if (mesh != null) Unload(mesh);
            return;
        }
        var gpu = Upload(mesh);
        var model = mr.transform.localToWorldMatrix;
        bool mirrored = FrameConvert.IsMirrored(model);
        float dist = (mr.bounds.center - camPos).sqrMagnitude;
        int subs = gpu.Parts.Length;
        var mats = subs == 1 ? null : mr.sharedMaterials;
        for (int i = 0; i < subs; i++)
        {
            var mat = subs == 1 ? mr.sharedMaterial : i < mats!.Length ? mats[i] : null;
            if (mat == null || gpu.Parts[i].VertexCount == 0) continue;
            Add(new DrawItem
            {
                Part = gpu.Parts[i], Material = mat, Model = model, Mirrored = mirrored,
                Texture = mat.mainTexture, UvTransform = UvTransform(mat, "_MainTex"), Tint = mat.color,
                Order = new DrawOrder(0, mr.sortingOrder, dist, seq++),
            });
        }
    }

    /// <summary>The shared unit quad stretched over the sprite's rectangle, showing its part of the texture.</summary>
    private void CollectSprite(SpriteRenderer sr, Vector3 camPos, ref int seq)
    {
        var sprite = sr.sprite;
        var mat = sr.sharedMaterial;
        if (sprite == null || mat == null) return;
        var local = sr.localBounds;
        var model = sr.transform.localToWorldMatrix * Matrix4x4.Translate(local.min) * Matrix4x4.Scale(new Vector3(local.size.x, local.size.y, 1f));
        var uv = sprite.textureRect;
        Add(new DrawItem
        {
            Part = _spriteQuad.Parts[0], Material = mat, Model = model, Mirrored = FrameConvert.IsMirrored(model),
            Texture = sprite.texture, UvTransform = new NVec4(uv.width, uv.height, uv.x, uv.y), Tint = sr.color * mat.color,
            Order = new DrawOrder(0, sr.sortingOrder, (sr.bounds.center - camPos).sqrMagnitude, seq++),
        });
    }

    private void Add(DrawItem item)
    {
        item.Blend = BlendOf(item.Material);
        item.Order = item.Order with { Queue = item.Material.renderQueue };
        if (item.Blend.Blended) _blended.Add(item); else _opaque.Add(item);
    }

    /// <summary>A material's blend state, read again only when the material changed.</summary>
    private BlendState BlendOf(Material m)
    {
        if (_blendStates.TryGetValue(m, out var c) && c.Version == m.Version && c.Shader == m.shader && c.Mode == m.blendMode) return c.State;
        var state = BlendState.Of(m);
        _blendStates.AddOrUpdate(m, new CachedBlend(m.Version, m.shader, m.blendMode, state));
        return state;
    }

    private sealed record CachedBlend(int Version, string Shader, BlendMode Mode, BlendState State);

    private static NVec4 UvTransform(Material mat, string texture)
    {
        var scale = mat.GetTextureScale(texture);
        var offset = mat.GetTextureOffset(texture);
        return new NVec4(scale.x, scale.y, offset.x, offset.y);
    }

    private GpuProgram ProgramFor(Material m) => m.shader switch
    {
        ShaderNames.Unlit or ShaderNames.Text or ShaderNames.Lines or ShaderNames.CustomLines or ShaderNames.Sprite => _unlit,
        ShaderNames.Hologram => _hologram,
        _ => _lit,
    };

    private void Draw(in DrawItem item)
    {
        var mat = item.Material;
        var program = ProgramFor(mat);
        ref var rm = ref program.Material;
        rm.Maps[0].Color = ToRl(item.Tint);
        rm.Maps[0].Texture = TextureFor(item.Texture);
        program.Set("uvTransform", item.UvTransform);
        if (program != _unlit) program.Set("mirrored", item.Mirrored ? 1 : 0);
        if (program == _hologram) SetHologram(mat);
        ApplyState(item.Blend, item.Mirrored);
        RL.Raylib.DrawMesh(item.Part, rm, FrameConvert.ToGl(FrameConvert.ModelToGl(item.Model)));
        DrawCallCount++;
    }

    /// <summary>The hologram's own properties; the scan lines move with the main texture's vertical offset.</summary>
    private void SetHologram(Material mat)
    {
        var d = ShaderNames.HologramDefaults.RimColor;
        var rim = mat.HasProperty("_RimColor") ? mat.GetColor("_RimColor") : d;
        _hologram.Set("rimColor", new NVec4(rim.r, rim.g, rim.b, rim.a));
        _hologram.Set("rimPower", mat.GetFloat("_RimPower", ShaderNames.HologramDefaults.RimPower));
        _hologram.Set("scanLines", mat.GetFloat("_ScanLines", ShaderNames.HologramDefaults.ScanLines));
        _hologram.Set("scanStrength", mat.GetFloat("_ScanLineStrength", ShaderNames.HologramDefaults.ScanLineStrength));
        _hologram.Set("scanOffset", mat.mainTextureOffset.y);
        _hologram.Set("camDistance", mat.GetFloat("_CamDistance"));
        _hologram.Set("fadeStart", mat.GetFloat("_FadeStart", ShaderNames.HologramDefaults.FadeStart));
        _hologram.Set("fadeEnd", mat.GetFloat("_FadeEnd", ShaderNames.HologramDefaults.FadeEnd));
        var normalMap = mat.GetTexture("_NormalMap");
        _hologram.Set("hasNormalMap", normalMap != null ? 1 : 0);
        _hologram.Set("normalUvTransform", UvTransform(mat, "_NormalMap"));
        _hologram.Material.Maps[(int)RL.MaterialMapIndex.Normal].Texture = normalMap != null ? TextureFor(normalMap) : default;
    }

    /// <summary>Blend factors, depth writes and culling for one draw, set only when they change. Mirrored models
    /// wind the other way, so the culled side swaps.</summary>
    private void ApplyState(BlendState state, bool mirrored)
    {
        if (_appliedState == (state, mirrored)) return;
        _appliedState = (state, mirrored);
        int src = GlFactor(state.Source), dst = GlFactor(state.Destination);
        // Alpha accumulates as coverage, so read-back images keep a sensible alpha.
        int srcAlpha = state.Blended ? GlOne : src, dstAlpha = state.Blended ? GlOneMinusSrcAlpha : dst;
        RL.Rlgl.SetBlendFactorsSeparate(src, dst, srcAlpha, dstAlpha, GlFuncAdd, GlFuncAdd);
        RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
        if (state.DepthWrite) RL.Rlgl.EnableDepthMask(); else RL.Rlgl.DisableDepthMask();
        if (state.Cull == CullMode.Off)
        {
            RL.Rlgl.DisableBackfaceCulling();
            return;
        }
        RL.Rlgl.EnableBackfaceCulling();
        bool cullBack = (state.Cull == CullMode.Back) != mirrored;
        RL.Rlgl.SetCullFace(cullBack ? RlCullBack : RlCullFront);
    }

    /// <summary>Raylib's own defaults, which its batched drawing (lines, overlays) expects.</summary>
    private void RestoreDefaultState()
    {
        _appliedState = null;
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(RlCullBack);
    }

    private const int RlCullFront = 0, RlCullBack = 1;
    private const int GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            UnloadParts(gpu);
        }
        else gpu = new GpuMesh();
        gpu.Version = mesh.Version;
        gpu.Parts = BuildParts(mesh);
        _meshes[mesh] = gpu;
        MeshUploadCount++;
        return gpu;
    }

    /// <summary>One GL mesh per sub-mesh, holding only the vertices it uses (unindexed past 65535 of them).
    /// Our clockwise front faces still look clockwise on screen after the Z flip, while GL culls clockwise
    /// ones, so each triangle's last two corners are exchanged.</summary>
    internal static RL.Mesh[] BuildParts(Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var normals = mesh.NormalSpan.Length == verts.Length ? mesh.NormalSpan.ToArray() : MeshNormals.Smooth(mesh);
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        bool hasUv = uvs.Length == verts.Length, hasColors = colors.Length == verts.Length;
        var parts = new RL.Mesh[mesh.subMeshCount];
        var map = new int[verts.Length];
        var order = new List<int>();
        for (int s = 0; s < parts.Length; s++)
        {
            var tris = mesh.TriangleSpan(s);
            if (tris.Length < 3) continue;
            Array.Fill(map, -1);
            order.Clear();
            bool broken = false;
            foreach (var idx in tris)
            {
                // Vertices replaced by a shorter array after the triangles were set.
                if ((uint)idx >= (uint)verts.Length) { broken = true; break; }
                if (map[idx] < 0) { map[idx] = order.Count; order.Add(idx); }
            }
            if (broken)
            {
                Log.Warning($"Mesh {mesh.name} sub-mesh {s} refers to missing vertices; it is not drawn.");
                continue;
            }
            bool indexed = order.Count <= ushort.MaxValue;
            int n = indexed ? order.Count : tris.Length;

            var rm = new RL.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            rm.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            rm.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                int src = indexed ? order[i] : tris[Swapped(i)];
                var p = verts[src];
                rm.Vertices[i * 3] = p.x; rm.Vertices[i * 3 + 1] = p.y; rm.Vertices[i * 3 + 2] = p.z;
                var nn = normals[src];
                rm.Normals[i * 3] = nn.x; rm.Normals[i * 3 + 1] = nn.y; rm.Normals[i * 3 + 2] = nn.z;
                if (hasUv) { rm.TexCoords[i * 2] = uvs[src].x; rm.TexCoords[i * 2 + 1] = uvs[src].y; }
                Color32 c = hasColors ? colors[src] : Color.white;
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
            if (indexed)
            {
                rm.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
                for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)map[tris[Swapped(i)]];
            }
            RL.Raylib.UploadMesh(ref rm, false);
            parts[s] = rm;
        }
        return parts;
    }

    /// <summary>Index i of a triangle list with the second and third corner of each triangle exchanged.</summary>
    private static int Swapped(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    private void Unload(Mesh mesh)
    {
        if (!_meshes.Remove(mesh, out var gpu)) return;
        UnloadParts(gpu);
    }

    private static void UnloadParts(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts)
            if (p.VaoId != 0 || p.Vertices != null) RL.Raylib.UnloadMesh(p);
        gpu.Parts = Array.Empty<RL.Mesh>();
    }

    // ---------------------------------------------------------------- textures

    private RL.Texture2D DefaultTexture => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    private RL.Texture2D TextureFor(Texture? t)
    {
        switch (t)
        {
            case Texture2D t2:
                return UploadTexture(t2).Texture;
            case RenderTexture rt:
                if (_targets.TryGetValue(rt, out var target)) return target.Texture;
                return rt.ReadbackSoFar != null ? UploadTexture(rt.ReadbackSoFar).Texture : DefaultTexture;
            default:
                return DefaultTexture;
        }
    }

    /// <summary>
    /// The GPU copy of a texture, made on first use. A new version of the same size (video frames, painted
    /// pixels) is written into the existing texture; a new size makes a new one. Filtered textures carry mipmaps,
    /// rebuilt after each write, and sample them trilinearly; point-filtered ones have none.
    /// </summary>
    private GpuTexture UploadTexture(Texture2D t)
    {
        _textures.TryGetValue(t, out var gpu);
        bool sameSize = gpu != null && gpu.Texture.Width == t.width && gpu.Texture.Height == t.height;
        if (sameSize && gpu!.Version == t.Version)
        {
            if (gpu.Filter != t.filterMode || gpu.Wrap != t.wrapMode) ApplySampling(gpu, t);
            return gpu;
        }
        var pixels = MemoryMarshal.AsBytes(t.PixelSpan);
        if (sameSize)
        {
            fixed (byte* p = pixels) RL.Raylib.UpdateTexture(gpu!.Texture, p);
        }
        else
        {
            if (gpu != null) RL.Raylib.UnloadTexture(gpu.Texture);
            gpu ??= new GpuTexture();
            fixed (byte* p = pixels)
            {
                var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.Raylib.LoadTextureFromImage(img);
            }
            _textures[t] = gpu;
        }
        gpu.Version = t.Version;
        ApplySampling(gpu, t);
        TextureUploadCount++;
        return gpu;
    }

    private static void ApplySampling(GpuTexture gpu, Texture2D t)
    {
        bool point = t.filterMode == FilterMode.Point;
        if (!point) RL.Raylib.GenTextureMipmaps(ref gpu.Texture);
        RL.Raylib.SetTextureFilter(gpu.Texture, point ? RL.TextureFilter.Point
            : gpu.Texture.Mipmaps > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(gpu.Texture, t.wrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        gpu.Filter = t.filterMode;
        gpu.Wrap = t.wrapMode;
    }

    // ---------------------------------------------------------------- lines

    private void DrawLineRenderers(RenderWorld world, Camera cam, System.Numerics.Vector3 glCamPos)
    {
        bool any = false;
        foreach (var r in world.Renderers)
        {
            if (r is not LineRenderer lr || lr.positionCount < 2 || !Layers.Contains(cam.cullingMask, r.node.layer)) continue;
            if (!any)
            {
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableBackfaceCulling();
                any = true;
            }
            var tint = lr.sharedMaterial?.color ?? Color.white;
            var pts = lr.WorldPositions().Select(FrameConvert.PointToGl).ToArray();
            int segs = lr.loop ? pts.Length : pts.Length - 1;
            RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
            for (int i = 0; i < segs; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                float t0 = (float)i / segs, t1 = (float)(i + 1) / segs;
                float w0 = Mathf.Lerp(lr.startWidth, lr.endWidth, t0) * 0.5f, w1 = Mathf.Lerp(lr.startWidth, lr.endWidth, t1) * 0.5f;
                var c0 = Color.Lerp(lr.startColor, lr.endColor, t0) * tint;
                var c1 = Color.Lerp(lr.startColor, lr.endColor, t1) * tint;
                var side = System.Numerics.Vector3.Cross(b - a, glCamPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = System.Numerics.Vector3.Normalize(side);
                Vertex(a - side * w0, c0); Vertex(a + side * w0, c0); Vertex(b + side * w1, c1);
                Vertex(a - side * w0, c0); Vertex(b + side * w1, c1); Vertex(b - side * w1, c1);
            }
            RL.Rlgl.End();
        }
        if (any)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Vertex(System.Numerics.Vector3 p, Color c)
    {
        RL.Rlgl.Color4f(c.r, c.g, c.b, c.a);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---------------------------------------------------------------- release

    /// <summary>Frees GPU copies that no enabled renderer or camera uses any more.</summary>
    public void UnloadUnused()
    {
        if (!_ready) return;
        var world = RenderWorld.Of(_engine);
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        void Keep(Texture? t)
        {
            if (t == null) return;
            textures.Add(t);
            if (t is RenderTexture rt && rt.ReadbackSoFar != null) textures.Add(rt.ReadbackSoFar);
        }
        foreach (var r in world.Renderers)
        {
            if (r is MeshRenderer mr && mr.Mesh != null) meshes.Add(mr.Mesh);
            if (r is SpriteRenderer sr) Keep(sr.sprite?.texture);
            foreach (var m in r.sharedMaterials)
            {
                if (m == null) continue;
                foreach (var n in m.TexturePropertyNames) Keep(m.GetTexture(n));
            }
        }
        foreach (var c in world.Cameras)
            if (c.targetTexture != null) textures.Add(c.targetTexture);

        foreach (var m in _meshes.Keys.Where(m => !meshes.Contains(m) || m.IsReleased).ToArray()) Unload(m);
        foreach (var t in _textures.Keys.Where(t => !textures.Contains(t)).ToArray())
        {
            RL.Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
        foreach (var t in _targets.Keys.Where(t => !textures.Contains(t)).ToArray()) FreeTarget(t);
        FreePictureCopies();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.App.UnloadingUnusedAssets -= UnloadUnused;
        var world = RenderWorld.Of(_engine);
        if (ReferenceEquals(world.TargetRenderer, this)) world.TargetRenderer = null;
        if (!_ready || !RL.Raylib.IsWindowReady()) return;
        foreach (var g in _meshes.Values) UnloadParts(g);
        foreach (var g in _textures.Values) RL.Raylib.UnloadTexture(g.Texture);
        foreach (var t in _targets.Values) RL.Raylib.UnloadRenderTexture(t);
        _meshes.Clear(); _textures.Clear(); _targets.Clear(); _content.Clear();
        FreePictureCopies();
        UnloadParts(_spriteQuad);
        _lit.Dispose();
        _unlit.Dispose();
        _hologram.Dispose();
        _silhouette.Dispose();
        _composite.Dispose();
        _copy.Dispose();
        _windowSamples.Dispose();
        _textureSamples.Dispose();
        _ready = false;
    }

    internal static RL.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
