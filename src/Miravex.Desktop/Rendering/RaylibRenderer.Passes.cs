using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;
using RL = Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using NVec4 = System.Numerics.Vector4;

namespace Miravex.Desktop.Rendering;

/// <summary>The parts of a camera's pass that code asks for: command buffers, image effects, post-render lines,
/// and the screen rectangles after the overlays.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private readonly ImmediateGeometry _immediate = new();
    // The pixels of a target that its last drawing touched; a target missing here may hold anything anywhere.
    private readonly Dictionary<RenderTexture, PixelRect> _content = new(ReferenceEqualityComparer.Instance);
    // Copies of camera pictures for blits that read them, one per size.
    private readonly Dictionary<(int, int), RL.RenderTexture2D> _pictureCopies = new();
    private bool _blitsMissing;
    // what a composite reads when its material names no silhouette buffer
    private readonly Texture2D _noOutline = Texture2D.Solid(Color.clear, 1);

    /// <summary>A rectangle of whole pixels from (X0, Y0) up to, not including, (X1, Y1); GL rows from the bottom.</summary>
    private readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public static readonly PixelRect Empty = new(0, 0, 0, 0);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;

        public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this
            : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public PixelRect Grown(int by, int width, int height) => IsEmpty ? this
            : new(Math.Max(0, X0 - by), Math.Max(0, Y0 - by), Math.Min(width, X1 + by), Math.Min(height, Y1 + by));

        public PixelRect Scaled(float sx, float sy) => IsEmpty ? this
            : new((int)MathF.Floor(X0 * sx), (int)MathF.Floor(Y0 * sy), (int)MathF.Ceiling(X1 * sx), (int)MathF.Ceiling(Y1 * sy));
    }

    // ---------------------------------------------------------------- command buffers

    /// <summary>The camera's command-buffer draws, in the 3D state its scene left. A camera that draws no scene
    /// and clears its target remembers where its draws landed, so that blits reading the target can stay there.</summary>
    private void DrawCommandBuffers(Camera cam)
    {
        var target = cam.targetTexture;
        bool tracked = target != null && cam.cullingMask == 0 && cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        var touched = PixelRect.Empty;
        foreach (var buffer in cam.commandBuffers)
            foreach (var draw in buffer.Draws)
                if (DrawRenderer(draw) && tracked) touched = touched.Union(PixelsOf(cam, draw.Renderer.bounds));
        RestoreDefaultState();
        if (target == null) return;
        if (tracked) _content[target] = touched; else _content.Remove(target);
    }

    private bool DrawRenderer(in RendererDraw d)
    {
        var r = d.Renderer;
        var mat = d.Material;
        if (r == null || r.IsDestroyed || mat == null) return false;
        RL.Mesh part;
        Matrix4x4 model;
        Texture? tex = mat.mainTexture;
        var uv = UvTransform(mat, "_MainTex");
        if (r is MeshRenderer mr)
        {
            var mesh = mr.Mesh;
            if (mesh == null || mesh.IsReleased) return false;
            var gpu = Upload(mesh);
            if (d.SubMeshIndex >= gpu.Parts.Length || gpu.Parts[d.SubMeshIndex].VertexCount == 0) return false;
            part = gpu.Parts[d.SubMeshIndex];
            model = mr.transform.localToWorldMatrix;
        }
        else if (r is SpriteRenderer { sprite: { } sprite } sr && d.SubMeshIndex == 0)
        {
            var local = sr.localBounds;
            model = sr.transform.localToWorldMatrix * Matrix4x4.Translate(local.min) * Matrix4x4.Scale(new Vector3(local.size.x, local.size.y, 1f));
            part = _spriteQuad.Parts[0];
            if (tex == null)
            {
                // cut by its own picture
                tex = sprite.texture;
                var q = sprite.textureRect;
                uv = new NVec4(q.width, q.height, q.x, q.y);
            }
        }
        else return false;

        bool mirrored = FrameConvert.IsMirrored(model);
        var blend = BlendOf(mat);
        if (mat.shader != ShaderNames.OutlineSilhouette)
        {
            Draw(new DrawItem { Part = part, Material = mat, Blend = blend, Model = model, Mirrored = mirrored, Texture = tex, UvTransform = uv, Tint = mat.color });
            return true;
        }
        ref var rm = ref _silhouette.Material;
        rm.Maps[0].Color = ToRl(mat.color);
        rm.Maps[0].Texture = TextureFor(tex);
        _silhouette.Set("uvTransform", uv);
        _silhouette.Set("cutout", tex != null ? 1 : 0);
        // the codes are written as they are, over whatever lies behind
        ApplyState(blend with { Blended = false, Source = BlendFactor.One, Destination = BlendFactor.Zero, DepthWrite = true }, mirrored);
        RL.Raylib.DrawMesh(part, rm, FrameConvert.ToGl(FrameConvert.ModelToGl(model)));
        return true;
    }

    /// <summary>The pixels of the camera's target that a world box can cover (all of them when it reaches behind
    /// the camera).</summary>
    private static PixelRect PixelsOf(Camera cam, Bounds b)
    {
        int w = cam.pixelWidth, h = cam.pixelHeight;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var min = b.min; var max = b.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            var v = cam.WorldToViewportPoint(corner);
            if (!cam.orthographic && v.z < cam.nearClipPlane) return new PixelRect(0, 0, w, h);
            x0 = MathF.Min(x0, v.x * w); x1 = MathF.Max(x1, v.x * w);
            y0 = MathF.Min(y0, v.y * h); y1 = MathF.Max(y1, v.y * h);
        }
        return new PixelRect((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1).Grown(0, w, h);
    }

    // ---------------------------------------------------------------- image effects

    /// <summary>
    /// Runs the blits of one camera's image effects. The picture is copied out (samples resolved) only when a blit
    /// reads it. A composite that reads a silhouette buffer whose last drawing is known touches only the pixels
    /// near it; when it writes the picture onto itself and the buffer is empty, it is skipped.
    /// </summary>
    private void RunImageEffects(ImageEffectPass pass, int x, int y, int w, int h, int targetW, int targetH)
    {
        var gl = GlApi.Shared;
        if (gl == null)
        {
            if (!_blitsMissing) Log.Warning("Image effects are unavailable (no frame-buffer copies in this GL); pictures stay as drawn.");
            _blitsMissing = true;
            return;
        }
        uint drawn = gl.CurrentDrawFramebuffer();
        RL.RenderTexture2D? picture = null;
        foreach (var blit in pass.Blits)
        {
            if (ReferenceEquals(blit.Destination, pass.source)) continue; // the picture is written by a blit to no destination
            bool composite = blit.Material.shader == ShaderNames.OutlineComposite;
            var outline = composite ? blit.Material.GetTexture(OutlineEffect.OutlineSourceProperty) : null;
            bool inPlace = blit.Destination == null && ReferenceEquals(blit.Source, pass.source);
            PixelRect? region = null;
            if (composite && inPlace)
            {
                // nothing drawn into the buffer yet: nothing to outline
                if (outline == null || (outline is RenderTexture never && !_targets.ContainsKey(never))) continue;
                if (outline is RenderTexture ort && _content.TryGetValue(ort, out var known))
                {
                    if (known.IsEmpty) continue;
                    int reach = (int)MathF.Ceiling(blit.Material.GetFloat("_LineThickness")) + 2;
                    region = known.Scaled((float)w / ort.width, (float)h / ort.height).Grown(reach, w, h);
                }
            }
            RL.Texture2D input = ReferenceEquals(blit.Source, pass.source)
                ? (picture ??= CopyPicture(gl, drawn, x, y, w, h)).Texture
                : TextureFor(blit.Source);
            var program = composite ? _composite : _copy;
            if (blit.Destination == null)
            {
                DrawBlit(program, blit, input, outline, x, y, w, h, region);
                continue;
            }
            var dest = blit.Destination;
            var target = TargetFor(dest);
            gl.Bind(target.Id);
            DrawBlit(program, blit, input, outline, 0, 0, dest.width, dest.height, null);
            gl.Bind(drawn);
            if (composite && blit.Pass == 0 && outline is RenderTexture src && _content.TryGetValue(src, out var c)) _content[dest] = c;
            else _content.Remove(dest);
            dest.MarkDrawn(previous => ReadBack(dest, previous));
        }
        RL.Rlgl.Viewport(0, 0, targetW, targetH);
    }

    private RL.RenderTexture2D CopyPicture(GlApi gl, uint from, int x, int y, int w, int h)
    {
        if (!_pictureCopies.TryGetValue((w, h), out var copy))
        {
            RL.Rlgl.DrawRenderBatchActive();
            copy = RL.Raylib.LoadRenderTexture(w, h);
            _pictureCopies[(w, h)] = copy;
            gl.Bind(from); // loading a render texture leaves the default frame buffer bound
        }
        RL.Rlgl.DrawRenderBatchActive();
        gl.CopyColor(from, x, y, w, h, copy.Id, rebind: from);
        return copy;
    }

    /// <summary>One quad over the viewport (clip space, so no matrices of the camera matter), written as it is.</summary>
    private void DrawBlit(GpuProgram program, in BlitCommand blit, RL.Texture2D input, Texture? outline, int vx, int vy, int vw, int vh, PixelRect? region)
    {
        var mat = blit.Material;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(vx, vy, vw, vh);
        if (region is { } r)
        {
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(vx + r.X0, vy + r.Y0, r.Width, r.Height);
        }
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        RL.Raylib.BeginShaderMode(program.Shader);
        try
        {
            if (program == _composite)
            {
                var o = outline ?? _noOutline;
                program.SetTexture("outlineSource", TextureFor(o));
                program.Set("texel", new NVec2(1f / o.width, 1f / o.height));
                program.Set("pass", blit.Pass);
                program.Set("thickness", mat.GetFloat("_LineThickness", 3f));
                program.Set("intensity", mat.GetFloat("_LineIntensity", 1f));
                program.Set("lineColor0", Vec4(mat.GetColor("_LineColor0")));
                program.Set("lineColor1", Vec4(mat.GetColor("_LineColor1")));
                program.Set("lineColor2", Vec4(mat.GetColor("_LineColor2")));
                program.Set("fillColor", Vec4(mat.GetColor("_FillColor")));
                program.Set("fillAmount", mat.GetFloat("_FillAmount"));
            }
            else program.Set("tint", Vec4(mat.color));
            RL.Rlgl.SetTexture(input.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(255, 255, 255, 255);
            RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(-1, 1, 0);
            RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(-1, -1, 0);
            RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(1, -1, 0);
            RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(1, 1, 0);
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            RL.Raylib.EndShaderMode();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            RL.Rlgl.PopMatrix();
            RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
            RL.Rlgl.PopMatrix();
            RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            RL.Rlgl.EnableColorBlend();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            if (region != null) RL.Rlgl.DisableScissorTest();
        }
    }

    private static NVec4 Vec4(Color c) => new(c.r, c.g, c.b, c.a);

    // ---------------------------------------------------------------- post-render lines and faces

    /// <summary>Flat colours over the camera's picture: alpha blended, both sides, no depth test.</summary>
    private static void DrawImmediate(ImmediateGeometry geometry)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        try
        {
            var prims = geometry.Primitives;
            int i = 0;
            while (i < prims.Count)
            {
                var kind = prims[i].Kind;
                RL.Rlgl.Begin(kind switch { ImmediateKind.Line => RL.DrawMode.Lines, ImmediateKind.Triangle => RL.DrawMode.Triangles, _ => RL.DrawMode.Quads });
                for (; i < prims.Count && prims[i].Kind == kind; i++)
                {
                    var p = prims[i];
                    var c = p.Color * p.Material.color;
                    Vertex(FrameConvert.PointToGl(p.A), c);
                    Vertex(FrameConvert.PointToGl(p.B), c);
                    if (kind == ImmediateKind.Line) continue;
                    Vertex(FrameConvert.PointToGl(p.C), c);
                    if (kind == ImmediateKind.Quad) Vertex(FrameConvert.PointToGl(p.D), c);
                }
                RL.Rlgl.End();
            }
            RL.Rlgl.DrawRenderBatchActive();
        }
        finally { RL.Rlgl.EnableBackfaceCulling(); }
    }

    // ---------------------------------------------------------------- screen rectangles

    /// <summary>The screen-drawing handlers' rectangles, in window pixels from the top left; call after the
    /// overlays, inside the window's drawing.</summary>
    public void DrawScreen()
    {
        EnsureReady();
        var screen = ScreenGeometry.Collect(_engine);
        foreach (var q in screen.Quads)
        {
            var tex = TextureFor(q.Texture);
            // our rows run bottom to top; raylib's 2D source rectangles top to bottom
            var src = new RL.Rectangle(0, 0, tex.Width, -tex.Height);
            RL.Raylib.DrawTexturePro(tex, src, new RL.Rectangle(q.Rect.x, q.Rect.y, q.Rect.width, q.Rect.height), NVec2.Zero, 0f, ToRl(q.Tint));
        }
    }

    // ---------------------------------------------------------------- targets

    private void FreeReleasedTargets()
    {
        if (_targets.Count == 0) return;
        foreach (var rt in _targets.Keys.Where(t => t.IsReleased).ToArray())
        {
            FreeTarget(rt);
            rt.IsReleased = false;
        }
    }

    private void FreeTarget(RenderTexture rt)
    {
        if (!_targets.Remove(rt, out var t)) return;
        RL.Raylib.UnloadRenderTexture(t);
        _content.Remove(rt);
    }

    private void FreePictureCopies()
    {
        foreach (var copy in _pictureCopies.Values) RL.Raylib.UnloadRenderTexture(copy);
        _pictureCopies.Clear();
    }
}
