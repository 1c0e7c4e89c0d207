using System.Runtime.InteropServices;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;

namespace Miravex.Desktop.Rendering;

/// <summary>
/// Draws one engine's render world with raylib: every enabled camera in depth order, meshes with a lit or an
/// unlit program, transparent materials after opaque ones back to front, line renderers and queued lines,
/// and one-off camera renders into textures that are copied back for readers.
/// GPU copies of meshes and textures are made once and again only when their version changes.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int TransparentQueueStart = 2501;
    private static readonly Vector3 DefaultLightDirection = Quaternion.Euler(50f, -30f, 0f) * Vector3.forward;
    private static readonly System.Numerics.Vector3 Ambient = new(0.32f, 0.32f, 0.34f);

    private readonly Engine _engine;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RL.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private RL.Shader _litShader, _unlitShader;
    private RL.Material _litMaterial, _unlitMaterial;
    private int _litLightDir, _litLightColor, _litAmbient, _litUv, _unlitUv;
    private bool _ready, _disposed;
    private bool _depthClearMissing;

    private sealed class GpuMesh
    {
        public int Version;
        public RL.Mesh[] Parts;
    }

    private sealed class GpuTexture
    {
        public int Version;
        public RL.Texture2D Texture;
    }

    private struct DrawItem
    {
        public RL.Mesh Part;
        public Material Material;
        public Matrix4x4 Model;
        public int Queue;
        public int SortingOrder;
        public float Distance;
        public int Sequence;
    }

    public RaylibRenderer(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _engine.App.UnloadingUnusedAssets += UnloadUnused;
    }

    /// <summary>How many times mesh data went to the GPU (first uploads and re-uploads after edits).</summary>
    public int MeshUploadCount { get; private set; }
    public int TextureUploadCount { get; private set; }
    /// <summary>Meshes that currently hold a GPU copy.</summary>
    public int ResidentMeshCount => _meshes.Count;
    public int ResidentTextureCount => _textures.Count;
    public bool IsResident(Mesh mesh) => mesh != null && _meshes.ContainsKey(mesh);
    public bool IsResident(Texture2D texture) => texture != null && _textures.ContainsKey(texture);

    /// <summary>Compiles the programs; needs the window's GL context.</summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _litShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.LitFragment);
        _unlitShader = RL.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.UnlitFragment);
        _litLightDir = RL.Raylib.GetShaderLocation(_litShader, "lightDir");
        _litLightColor = RL.Raylib.GetShaderLocation(_litShader, "lightColor");
        _litAmbient = RL.Raylib.GetShaderLocation(_litShader, "ambient");
        _litUv = RL.Raylib.GetShaderLocation(_litShader, "uvTransform");
        _unlitUv = RL.Raylib.GetShaderLocation(_unlitShader, "uvTransform");
        _litMaterial = RL.Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        _unlitMaterial = RL.Raylib.LoadMaterialDefault();
        _unlitMaterial.Shader = _unlitShader;
        _ready = true;
    }

    // ---------------------------------------------------------------- frame entry points

    /// <summary>Draws cameras that target textures: every enabled one, then the queued one-off requests, whose
    /// pixels are copied into their texture's readback image. Call before the window's drawing begins.</summary>
    public void RenderOffscreen()
    {
        EnsureReady();
        var world = RenderWorld.Of(_engine);
        foreach (var cam in world.Cameras.Where(c => c.targetTexture != null).OrderBy(c => c.depth).ToArray())
            DrawIntoTexture(cam, readBack: false);
        while (world.RenderRequests.Count > 0)
        {
            var cam = world.RenderRequests.Dequeue();
            if (cam == null || cam.node == null) continue;
            if (cam.targetTexture == null)
            {
                Log.Warning($"Camera {cam.node.name} was asked to render without a target texture.");
                continue;
            }
            DrawIntoTexture(cam, readBack: true);
        }
    }

    /// <summary>Draws every enabled screen camera in depth order into the current frame buffer.</summary>
    public void DrawCameras(int width, int height)
    {
        EnsureReady();
        var world = RenderWorld.Of(_engine);
        var cams = world.Cameras.Where(c => c.targetTexture == null).OrderBy(c => c.depth).ToArray();
        foreach (var cam in cams) DrawCamera(world, cam, width, height, fullTarget: false);
        world.Lines.Clear();
    }

    // ---------------------------------------------------------------- camera passes

    private void DrawIntoTexture(Camera cam, bool readBack)
    {
        var rt = cam.targetTexture;
        var target = TargetFor(rt);
        RL.Raylib.BeginTextureMode(target);
        try { DrawCamera(RenderWorld.Of(_engine), cam, rt.width, rt.height, fullTarget: true); }
        finally { RL.Raylib.EndTextureMode(); }
        if (readBack) ReadBack(rt, target);
    }

    private RL.RenderTexture2D TargetFor(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.width && t.Texture.Height == rt.height) return t;
        if (t.Id != 0) RL.Raylib.UnloadRenderTexture(t);
        t = RL.Raylib.LoadRenderTexture(rt.width, rt.height);
        _targets[rt] = t;
        return t;
    }

    private static void ReadBack(RenderTexture rt, RL.RenderTexture2D target)
    {
        var img = RL.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Data == null || img.Format != RL.PixelFormat.UncompressedR8G8B8A8) return;
            var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var tex = rt.Readback;
            if (tex == null || tex.width != img.Width || tex.height != img.Height)
                tex = new Texture2D(img.Width, img.Height) { name = rt.name };
            // GL rows run bottom to top, as ours do.
            tex.LoadRawRgba(bytes);
            rt.SetReadback(tex);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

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
        var view = FrameConvert.ViewToGl(cam.worldToCameraMatrix);
        var proj = FrameConvert.Projection(cam, (float)w / h);
        var glCamPos = FrameConvert.PointToGl(camPos);

        // BeginMode3D saves the 2D matrices and turns depth testing on; ours then replace its camera.
        RL.Raylib.BeginMode3D(new RL.Camera3D(glCamPos, glCamPos + new System.Numerics.Vector3(0, 0, -1),
            new System.Numerics.Vector3(0, 1, 0), 60f, RL.CameraProjection.Perspective));
        try
        {
            RL.Rlgl.SetMatrixProjection(FrameConvert.ToGl(proj));
            RL.Rlgl.SetMatrixModelView(FrameConvert.ToGl(view));
            SetLight(world);
            Collect(world, cam, camPos);
            foreach (var item in _opaque) DrawMesh(item, transparent: false);
            DrawLineRenderers(world, cam, glCamPos);
            foreach (var item in _transparent) DrawMesh(item, transparent: true);
            DrawQueuedLines(world);
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            RL.Raylib.EndMode3D();
            RL.Rlgl.Viewport(0, 0, targetW, targetH);
            _opaque.Clear();
            _transparent.Clear();
        }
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

    private void SetLight(RenderWorld world)
    {
        Vector3 dir = DefaultLightDirection;
        Color color = Color.white;
        foreach (var l in world.Lights)
        {
            if (l.type != LightType.Directional) continue;
            dir = l.transform.forward;
            color = l.color * l.intensity;
            break;
        }
        var d = FrameConvert.PointToGl(dir.normalized);
        var c = new System.Numerics.Vector3(color.r, color.g, color.b) * 0.75f;
        RL.Raylib.SetShaderValue(_litShader, _litLightDir, d, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_litShader, _litLightColor, c, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(_litShader, _litAmbient, Ambient, RL.ShaderUniformDataType.Vec3);
    }

    // ---------------------------------------------------------------- meshes

    private void Collect(RenderWorld world, Camera cam, Vector3 camPos)
    {
        int seq = 0;
        foreach (var r in world.Renderers)
        {
            if (r is not MeshRenderer mr || !Layers.Contains(cam.cullingMask, r.node.layer)) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.IsReleased)
            {
                if (mesh != null) Unload(mesh);
                continue;
            }
            var gpu = Upload(mesh);
            var model = mr.transform.localToWorldMatrix;
            float dist = (mr.bounds.center - camPos).sqrMagnitude;
            int subs = gpu.Parts.Length;
            var mats = subs == 1 ? null : mr.sharedMaterials;
            for (int i = 0; i < subs; i++)
            {
                var mat = subs == 1 ? mr.sharedMaterial : i < mats.Length ? mats[i] : null;
                if (mat == null || gpu.Parts[i].VertexCount == 0) continue;
                var item = new DrawItem
                {
                    Part = gpu.Parts[i], Material = mat, Model = model, Queue = mat.renderQueue,
                    SortingOrder = mr.sortingOrder, Distance = dist, Sequence = seq++,
                };
                if (IsTransparent(mat)) _transparent.Add(item); else _opaque.Add(item);
            }
        }
        _opaque.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
        // Transparent: queue order first, then back to front.
        _transparent.Sort((a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Sequence.CompareTo(b.Sequence));
    }

    private static bool IsTransparent(Material m) => m.blendMode == BlendMode.Transparent || m.renderQueue >= TransparentQueueStart;

    private static bool IsUnlit(Material m) => m.shader is "Unlit" or "Text" or "Lines";

    private void DrawMesh(in DrawItem item, bool transparent)
    {
        var mat = item.Material;
        bool unlit = IsUnlit(mat);
        var rm = unlit ? _unlitMaterial : _litMaterial;
        rm.Maps[0].Color = ToRl(mat.color);
        rm.Maps[0].Texture = TextureFor(mat.mainTexture);
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        var uv = new System.Numerics.Vector4(scale.x, scale.y, offset.x, offset.y);
        RL.Raylib.SetShaderValue(unlit ? _unlitShader : _litShader, unlit ? _unlitUv : _litUv, uv, RL.ShaderUniformDataType.Vec4);
        if (transparent) RL.Rlgl.DisableDepthMask(); else RL.Rlgl.EnableDepthMask();
        RL.Raylib.DrawMesh(item.Part, rm, FrameConvert.ToGl(FrameConvert.ModelToGl(item.Model)));
    }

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
    private static RL.Mesh[] BuildParts(Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var normals = mesh.NormalSpan.Length == verts.Length ? mesh.NormalSpan.ToArray() : ComputeNormals(mesh);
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

    /// <summary>Normals for drawing a mesh that has none, without touching the mesh itself.</summary>
    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var n = new Vector3[v.Length];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
                var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        return n;
    }

    private void Unload(Mesh mesh)
    {
        if (!_meshes.Remove(mesh, out var gpu)) return;
        UnloadParts(gpu);
    }

    private static void UnloadParts(GpuMesh gpu)
    {
        if (gpu.Parts == null) return;
        foreach (var p in gpu.Parts)
            if (p.VaoId != 0 || p.Vertices != null) RL.Raylib.UnloadMesh(p);
        gpu.Parts = null;
    }

    // ---------------------------------------------------------------- textures

    private RL.Texture2D DefaultTexture => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    private RL.Texture2D TextureFor(Texture t)
    {
        switch (t)
        {
            case Texture2D t2:
                return UploadTexture(t2).Texture;
            case RenderTexture rt:
                if (_targets.TryGetValue(rt, out var target)) return target.Texture;
                return rt.Readback != null ? UploadTexture(rt.Readback).Texture : DefaultTexture;
            default:
                return DefaultTexture;
        }
    }

    private GpuTexture UploadTexture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var gpu) && gpu.Version == t.Version
            && gpu.Texture.Width == t.width && gpu.Texture.Height == t.height) return gpu;
        var pixels = MemoryMarshal.AsBytes(t.PixelSpan);
        if (gpu != null && gpu.Texture.Width == t.width && gpu.Texture.Height == t.height)
        {
            fixed (byte* p = pixels) RL.Raylib.UpdateTexture(gpu.Texture, p);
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
        RL.Raylib.SetTextureFilter(gpu.Texture, t.filterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(gpu.Texture, t.wrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        gpu.Version = t.Version;
        TextureUploadCount++;
        return gpu;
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

    private static void DrawQueuedLines(RenderWorld world)
    {
        if (world.Lines.Count == 0) return;
        RL.Rlgl.Begin((int)RL.DrawMode.Lines);
        foreach (var (a, b, c) in world.Lines)
        {
            var pa = FrameConvert.PointToGl(a); var pb = FrameConvert.PointToGl(b);
            RL.Rlgl.Color4f(c.r, c.g, c.b, c.a);
            RL.Rlgl.Vertex3f(pa.X, pa.Y, pa.Z);
            RL.Rlgl.Vertex3f(pb.X, pb.Y, pb.Z);
        }
        RL.Rlgl.End();
    }

    // ---------------------------------------------------------------- release

    /// <summary>Frees GPU copies that no enabled renderer or camera uses any more.</summary>
    public void UnloadUnused()
    {
        if (!_ready) return;
        var world = RenderWorld.Of(_engine);
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var r in world.Renderers)
        {
            if (r is MeshRenderer mr && mr.Mesh != null) meshes.Add(mr.Mesh);
            foreach (var m in r.sharedMaterials)
            {
                if (m == null) continue;
                foreach (var n in m.TexturePropertyNames)
                {
                    var t = m.GetTexture(n);
                    if (t == null) continue;
                    textures.Add(t);
                    if (t is RenderTexture rt && rt.Readback != null) textures.Add(rt.Readback);
                }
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
        foreach (var t in _targets.Keys.Where(t => !textures.Contains(t)).ToArray())
        {
            RL.Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.App.UnloadingUnusedAssets -= UnloadUnused;
        if (!_ready || !RL.Raylib.IsWindowReady()) return;
        foreach (var g in _meshes.Values) UnloadParts(g);
        foreach (var g in _textures.Values) RL.Raylib.UnloadTexture(g.Texture);
        foreach (var t in _targets.Values) RL.Raylib.UnloadRenderTexture(t);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
        RL.Raylib.UnloadShader(_litShader);
        RL.Raylib.UnloadShader(_unlitShader);
        RL.Raylib.MemFree(_litMaterial.Maps);
        RL.Raylib.MemFree(_unlitMaterial.Maps);
        _ready = false;
    }

    internal static RL.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
