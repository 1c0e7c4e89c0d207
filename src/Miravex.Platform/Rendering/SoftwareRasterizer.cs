#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// Draws a camera's view of the scene on the CPU into its target texture, for renders asked for where no GPU
/// renderer is attached (headless), so that captures show the scene. It draws the triangles of the mesh
/// renderers on the camera's culling mask: the material's colour times vertex colours times its main texture
/// (nearest or bilinear, with the texture's wrap mode and the material's scale and offset), lit shaders shaded
/// by a lambert term from the first directional light over a fixed ambient, with a depth buffer, face culling
/// and blending as the material's blend state says, opaque materials first and blended ones back to front,
/// clipped at the near plane, into the camera's viewport after its clear flags. Command buffers, image effects,
/// post-render lines, sprites and line renderers are not drawn: this is no second renderer for the window.
/// </summary>
public sealed class SoftwareRasterizer
{
    /// <summary>Share of a lit surface's colour it keeps when it faces away from the light.</summary>
    public const float Ambient = 0.35f;

    // Screen positions are snapped to 1/256 pixel, so edge tests are exact integer arithmetic.
    private const int SubBits = 8;
    private const long Half = 1L << (SubBits - 1);
    // Corners past this many half-viewports from the centre are clipped away first, so that snapped
    // coordinates and their products stay far inside a long.
    private const float GuardBand = 64f;
    private const int MaxClipCorners = 16;

    /// <summary>A corner in clip space with what is interpolated across the face.</summary>
    private struct Corner
    {
        public float X, Y, Z, W, U, V, R, G, B, A, Ndl;
    }

    /// <summary>A corner on the screen: snapped position, depth, 1/w and the attributes divided by w.</summary>
    private struct ScreenCorner
    {
        public long X, Y;
        public float Z, Iw, U, V, R, G, B, A, Ndl;
    }

    private readonly record struct Item(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, BlendState Blend, DrawOrder Order);

    private readonly List<Item> _opaque = new(), _blended = new();
    private Corner[] _corners = new Corner[64];
    private readonly Corner[] _clipIn = new Corner[MaxClipCorners], _clipOut = new Corner[MaxClipCorners];
    private float[] _depth = Array.Empty<float>();

    // the target of the current render: pixels rows bottom to top, the viewport as [x0, x1) by [y0, y1)
    private Color32[] _color = Array.Empty<Color32>();
    private int _width, _x0, _y0, _x1, _y1;
    private Matrix4x4 _viewProjection;
    private Vector3 _toLight;
    private Color _key;

    // the face being drawn: its material, its sampler and its renderer's vertex data
    private Color _tint;
    private Color32[]? _texels;
    private int _texW, _texH;
    private bool _pointSampled, _repeat, _lit, _hasUv, _hasColors, _mirrored;
    private float _uvScaleX, _uvScaleY, _uvOffsetX, _uvOffsetY;
    private BlendState _blend;
    private MeshRenderer? _preparedRenderer;
    private Mesh? _preparedMesh;
    private int _preparedVersion;

    /// <summary>Draws the camera into its target texture: the target's image afterwards holds the picture.</summary>
    public void Render(RenderWorld world, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        var target = camera.targetTexture;
        if (target == null) return;
        int w = target.width, h = target.height;
        var previous = target.ReadbackSoFar;
        var image = previous != null && previous.width == w && previous.height == h
            ? previous : new Texture2D(w, h) { name = target.name };
        try
        {
            Begin(image, camera);
            SetLight(world);
            Collect(world, camera);
            foreach (var item in _opaque) Draw(item);
            foreach (var item in _blended) Draw(item);
        }
        finally
        {
            _opaque.Clear();
            _blended.Clear();
            _preparedRenderer = null;
            _preparedMesh = null;
            _texels = null;
            _color = Array.Empty<Color32>();
        }
        image.Apply();
        target.SetReadback(image);
    }

    private void Begin(Texture2D image, Camera camera)
    {
        _color = image.Pixels;
        _width = image.width;
        int n = image.width * image.height;
        if (_depth.Length < n) _depth = new float[n];

        var r = camera.pixelRect;
        _x0 = Math.Clamp((int)MathF.Round(r.x), 0, image.width);
        _y0 = Math.Clamp((int)MathF.Round(r.y), 0, image.height);
        _x1 = Math.Clamp((int)MathF.Round(r.x + r.width), _x0, image.width);
        _y1 = Math.Clamp((int)MathF.Round(r.y + r.height), _y0, image.height);
        _viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;

        Color32 background = camera.backgroundColor;
        bool clearColor = camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        for (int y = _y0; y < _y1; y++)
        {
            int row = y * _width;
            // nothing survives of an earlier depth buffer, so depth is cleared for every flag
            Array.Fill(_depth, 1f, row + _x0, _x1 - _x0);
            if (clearColor) Array.Fill(_color, background, row + _x0, _x1 - _x0);
        }
    }

    private void SetLight(RenderWorld world)
    {
        var (dir, color) = world.KeyLight();
        _toLight = -dir;
        _key = color;
    }

    private void Collect(RenderWorld world, Camera camera)
    {
        var camPos = camera.transform.position;
        int seq = 0;
        foreach (var renderer in world.Renderers)
        {
            if (renderer is not MeshRenderer mr || !Layers.Contains(camera.cullingMask, mr.node.layer)) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            float distance = (mr.bounds.center - camPos).sqrMagnitude;
            int subs = mesh.subMeshCount;
            var materials = subs == 1 ? null : mr.sharedMaterials;
            for (int s = 0; s < subs; s++)
            {
                var mat = materials == null ? mr.sharedMaterial : s < materials.Length ? materials[s] : null;
                if (mat == null || mesh.TriangleSpan(s).Length < 3) continue;
                var blend = BlendState.Of(mat);
                var item = new Item(mr, mesh, s, mat, blend, new DrawOrder(mat.renderQueue, mr.sortingOrder, distance, seq++));
                (blend.Blended ? _blended : _opaque).Add(item);
            }
        }
        _opaque.Sort((a, b) => DrawOrder.Opaque(a.Order, b.Order));
        _blended.Sort((a, b) => DrawOrder.Blended(a.Order, b.Order));
    }

    // ---------------------------------------------------------------- per item

    private void Draw(in Item item)
    {
        Prepare(item.Renderer, item.Mesh);
        SetMaterial(item.Material, item.Blend);
        var tris = item.Mesh.TriangleSpan(item.SubMesh);
        int n = item.Mesh.vertexCount;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // vertices replaced by a shorter array after the triangles were set
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            DrawTriangle(_corners[a], _corners[b], _corners[c]);
        }
    }

    /// <summary>The renderer's vertices in clip space with their attributes, kept for its other sub-meshes.</summary>
    private void Prepare(MeshRenderer renderer, Mesh mesh)
    {
        if (ReferenceEquals(renderer, _preparedRenderer) && ReferenceEquals(mesh, _preparedMesh) && mesh.Version == _preparedVersion) return;
        _preparedRenderer = renderer;
        _preparedMesh = mesh;
        _preparedVersion = mesh.Version;

        var model = renderer.transform.localToWorldMatrix;
        var mvp = _viewProjection * model;
        var normalMatrix = model.inverse.transpose;
        _mirrored = Determinant3(model) < 0f;

        var verts = mesh.VertexSpan;
        int n = verts.Length;
        var normals = mesh.NormalSpan.Length == n ? mesh.NormalSpan : MeshNormals.Smooth(mesh);
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        _hasUv = uvs.Length == n;
        _hasColors = colors.Length == n;
        if (_corners.Length < n) _corners = new Corner[Math.Max(n, _corners.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _corners[i];
            var p = verts[i];
            c.X = mvp.m00 * p.x + mvp.m01 * p.y + mvp.m02 * p.z + mvp.m03;
            c.Y = mvp.m10 * p.x + mvp.m11 * p.y + mvp.m12 * p.z + mvp.m13;
            c.Z = mvp.m20 * p.x + mvp.m21 * p.y + mvp.m22 * p.z + mvp.m23;
            c.W = mvp.m30 * p.x + mvp.m31 * p.y + mvp.m32 * p.z + mvp.m33;
            var nw = normalMatrix.MultiplyVector(normals[i]);
            float len = nw.magnitude;
            c.Ndl = len > 1e-12f ? Vector3.Dot(nw, _toLight) / len : 0f;
            if (_hasUv) { c.U = uvs[i].x; c.V = uvs[i].y; }
            else { c.U = 0f; c.V = 0f; }
            if (_hasColors) { var k = colors[i]; c.R = k.r; c.G = k.g; c.B = k.b; c.A = k.a; }
            else { c.R = 1f; c.G = 1f; c.B = 1f; c.A = 1f; }
        }
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    private void SetMaterial(Material mat, BlendState blend)
    {
        _blend = blend;
        _tint = mat.color;
        _lit = mat.shader is not (ShaderNames.Unlit or ShaderNames.Text or ShaderNames.Lines or ShaderNames.CustomLines
            or ShaderNames.Sprite or ShaderNames.Hologram or ShaderNames.OutlineSilhouette or ShaderNames.OutlineComposite);
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        (_uvScaleX, _uvScaleY, _uvOffsetX, _uvOffsetY) = (scale.x, scale.y, offset.x, offset.y);
        var tex = mat.mainTexture;
        var image = tex as Texture2D ?? (tex as RenderTexture)?.ReadbackSoFar;
        _texels = image?.Pixels;
        _texW = image?.width ?? 0;
        _texH = image?.height ?? 0;
        _pointSampled = tex?.filterMode == FilterMode.Point;
        _repeat = tex?.wrapMode != TextureWrapMode.Clamp;
    }

    // ---------------------------------------------------------------- clipping

    private void DrawTriangle(in Corner a, in Corner b, in Corner c)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + a.W + b.X + b.Y + b.Z + b.W + c.X + c.Y + c.Z + c.W)) return;
        int ca = Outcode(a), cb = Outcode(b), cc = Outcode(c);
        // wholly outside one plane of the view volume
        if ((ca & cb & cc & 0x3F) != 0) return;
        // in front of the near plane or far outside the guard band: cut the face first
        if (((ca | cb | cc) & 0x7C0) == 0)
        {
            Rasterize(Project(a), Project(b), Project(c));
            return;
        }
        _clipIn[0] = a; _clipIn[1] = b; _clipIn[2] = c;
        int count = 3;
        var src = _clipIn;
        var dst = _clipOut;
        // every plane: a corner made on the near plane may lie outside the guard band
        for (int plane = 0; plane < 5 && count > 0; plane++)
        {
            count = ClipPolygon(src, count, dst, plane);
            (src, dst) = (dst, src);
        }
        if (count < 3) return;
        var first = Project(src[0]);
        var previous = Project(src[1]);
        for (int i = 2; i < count; i++)
        {
            var next = Project(src[i]);
            Rasterize(first, previous, next);
            previous = next;
        }
    }

    /// <summary>Bits 0-5: outside the left, right, bottom, top, near, far plane. Bit 6: in front of the near
    /// plane (clipped); bits 7-10: outside the left, right, bottom, top guard band (clipped).</summary>
    private static int Outcode(in Corner v)
    {
        int code = 0;
        if (v.X < -v.W) code |= 1;
        if (v.X > v.W) code |= 2;
        if (v.Y < -v.W) code |= 4;
        if (v.Y > v.W) code |= 8;
        if (v.Z < -v.W) code |= 16 | 0x40;
        if (v.Z > v.W) code |= 32;
        float g = GuardBand * MathF.Abs(v.W);
        if (v.X < -g) code |= 0x80;
        if (v.X > g) code |= 0x100;
        if (v.Y < -g) code |= 0x200;
        if (v.Y > g) code |= 0x400;
        return code;
    }

    /// <summary>Distance-like value, positive inside: plane 0 near, 1-4 the guard band's left, right, bottom, top.</summary>
    private static float Inside(in Corner v, int plane) => plane switch
    {
        0 => v.Z + v.W,
        1 => v.X + GuardBand * v.W,
        2 => GuardBand * v.W - v.X,
        3 => v.Y + GuardBand * v.W,
        _ => GuardBand * v.W - v.Y,
    };

    private static int ClipPolygon(Corner[] src, int count, Corner[] dst, int plane)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref var cur = ref src[i];
            ref var nxt = ref src[(i + 1) % count];
            float dc = Inside(cur, plane), dn = Inside(nxt, plane);
            if (dc >= 0f && n < MaxClipCorners) dst[n++] = cur;
            if ((dc >= 0f) != (dn >= 0f) && n < MaxClipCorners) dst[n++] = Lerp(cur, nxt, dc / (dc - dn));
        }
        return n;
    }

    private static Corner Lerp(in Corner a, in Corner b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t, Y = a.Y + (b.Y - a.Y) * t, Z = a.Z + (b.Z - a.Z) * t, W = a.W + (b.W - a.W) * t,
        U = a.U + (b.U - a.U) * t, V = a.V + (b.V - a.V) * t,
        R = a.R + (b.R - a.R) * t, G = a.G + (b.G - a.G) * t, B = a.B + (b.B - a.B) * t, A = a.A + (b.A - a.A) * t,
        Ndl = a.Ndl + (b.Ndl - a.Ndl) * t,
    };

    private ScreenCorner Project(in Corner v)
    {
        float iw = 1f / v.W;
        float sx = _x0 + (v.X * iw + 1f) * 0.5f * (_x1 - _x0);
        float sy = _y0 + (v.Y * iw + 1f) * 0.5f * (_y1 - _y0);
        return new ScreenCorner
        {
            X = (long)MathF.Round(sx * (1 << SubBits)), Y = (long)MathF.Round(sy * (1 << SubBits)),
            Z = v.Z * iw, Iw = iw,
            U = v.U * iw, V = v.V * iw, R = v.R * iw, G = v.G * iw, B = v.B * iw, A = v.A * iw, Ndl = v.Ndl * iw,
        };
    }

    // ---------------------------------------------------------------- filling

    private void Rasterize(ScreenCorner p0, ScreenCorner p1, ScreenCorner p2)
    {
        long area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (area == 0) return;
        // front faces are wound clockwise on the screen (area < 0, rows upwards); mirrored models turn them over
        bool front = (area < 0) != _mirrored;
        if (_blend.Cull == CullMode.Back && !front) return;
        if (_blend.Cull == CullMode.Front && front) return;
        if (area < 0) { (p1, p2) = (p2, p1); area = -area; }
        float side = front ? 1f : -1f;

        long minX = Math.Min(p0.X, Math.Min(p1.X, p2.X)), maxX = Math.Max(p0.X, Math.Max(p1.X, p2.X));
        long minY = Math.Min(p0.Y, Math.Min(p1.Y, p2.Y)), maxY = Math.Max(p0.Y, Math.Max(p1.Y, p2.Y));
        int px0 = (int)Math.Max(_x0, (minX - Half) >> SubBits), px1 = (int)Math.Min(_x1 - 1, (maxX - Half) >> SubBits);
        int py0 = (int)Math.Max(_y0, (minY - Half) >> SubBits), py1 = (int)Math.Min(_y1 - 1, (maxY - Half) >> SubBits);
        if (px0 > px1 || py0 > py1) return;

        // edge i lies opposite corner i; each is positive inside and steps by whole pixels
        long cx = ((long)px0 << SubBits) + Half, cy = ((long)py0 << SubBits) + Half;
        long row0 = Edge(p1, p2, cx, cy), row1 = Edge(p2, p0, cx, cy), row2 = Edge(p0, p1, cx, cy);
        long dx0 = -(p2.Y - p1.Y) << SubBits, dx1 = -(p0.Y - p2.Y) << SubBits, dx2 = -(p1.Y - p0.Y) << SubBits;
        long dy0 = (p2.X - p1.X) << SubBits, dy1 = (p0.X - p2.X) << SubBits, dy2 = (p1.X - p0.X) << SubBits;
        float inv = 1f / area;
        float d0 = MathF.Max(0f, side * p0.Ndl), d1 = MathF.Max(0f, side * p1.Ndl), d2 = MathF.Max(0f, side * p2.Ndl);

        for (int py = py0; py <= py1; py++)
        {
            long e0 = row0, e1 = row1, e2 = row2;
            int index = py * _width + px0;
            for (int px = px0; px <= px1; px++, index++, e0 += dx0, e1 += dx1, e2 += dx2)
            {
                if ((e0 | e1 | e2) < 0) continue;
                float b0 = e0 * inv, b1 = e1 * inv, b2 = 1f - b0 - b1;
                float z = b0 * p0.Z + b1 * p1.Z + b2 * p2.Z;
                if (!(z < _depth[index])) continue;
                float w = 1f / (b0 * p0.Iw + b1 * p1.Iw + b2 * p2.Iw);
                b0 *= w; b1 *= w; b2 *= w;
                var c = _tint;
                if (_hasColors)
                {
                    c.r *= b0 * p0.R + b1 * p1.R + b2 * p2.R;
                    c.g *= b0 * p0.G + b1 * p1.G + b2 * p2.G;
                    c.b *= b0 * p0.B + b1 * p1.B + b2 * p2.B;
                    c.a *= b0 * p0.A + b1 * p1.A + b2 * p2.A;
                }
                if (_texels != null)
                {
                    float u = b0 * p0.U + b1 * p1.U + b2 * p2.U, v = b0 * p0.V + b1 * p1.V + b2 * p2.V;
                    var t = Sample(u * _uvScaleX + _uvOffsetX, v * _uvScaleY + _uvOffsetY);
                    c.r *= t.r; c.g *= t.g; c.b *= t.b; c.a *= t.a;
                }
                if (_lit)
                {
                    float d = b0 * d0 + b1 * d1 + b2 * d2;
                    c.r *= Ambient + (1f - Ambient) * _key.r * d;
                    c.g *= Ambient + (1f - Ambient) * _key.g * d;
                    c.b *= Ambient + (1f - Ambient) * _key.b * d;
                }
                _color[index] = _blend.Blended ? Blend(c, _color[index]) : c;
                if (_blend.DepthWrite) _depth[index] = z;
            }
            row0 += dy0; row1 += dy1; row2 += dy2;
        }
    }

    /// <summary>Twice the signed area of (a, b, p), with the tie-breaking rule folded in: a point exactly on
    /// an edge belongs to the face only when the edge is a top or left one, so faces sharing an edge never
    /// both take a pixel.</summary>
    private static long Edge(in ScreenCorner a, in ScreenCorner b, long px, long py)
    {
        long dx = b.X - a.X, dy = b.Y - a.Y;
        long e = dx * (py - a.Y) - dy * (px - a.X);
        bool topLeft = dy < 0 || (dy == 0 && dx < 0);
        return topLeft ? e : e - 1;
    }

    private Color Sample(float u, float v)
    {
        var texels = _texels!;
        int w = _texW, h = _texH;
        if (_repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        else { u = Math.Clamp(u, 0f, 1f); v = Math.Clamp(v, 0f, 1f); }
        if (_pointSampled)
        {
            int x = Math.Min((int)(u * w), w - 1), y = Math.Min((int)(v * h), h - 1);
            return texels[y * w + x];
        }
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int x1 = x0 + 1, y1 = y0 + 1;
        if (_repeat)
        {
            x0 = (x0 % w + w) % w; x1 = x1 % w; y0 = (y0 % h + h) % h; y1 = y1 % h;
        }
        else
        {
            x0 = Math.Clamp(x0, 0, w - 1); x1 = Math.Clamp(x1, 0, w - 1); y0 = Math.Clamp(y0, 0, h - 1); y1 = Math.Clamp(y1, 0, h - 1);
        }
        Color a = texels[y0 * w + x0], b = texels[y0 * w + x1], c = texels[y1 * w + x0], d = texels[y1 * w + x1];
        float wa = (1 - tx) * (1 - ty), wb = tx * (1 - ty), wc = (1 - tx) * ty, wd = tx * ty;
        return new Color(a.r * wa + b.r * wb + c.r * wc + d.r * wd, a.g * wa + b.g * wb + c.g * wc + d.g * wd,
            a.b * wa + b.b * wb + c.b * wc + d.b * wd, a.a * wa + b.a * wb + c.a * wc + d.a * wd);
    }

    /// <summary>The material's factors on colour; alpha gathers as coverage, as on the GPU.</summary>
    private Color Blend(Color s, Color d)
    {
        float sa = Math.Clamp(s.a, 0f, 1f);
        return new Color(Mix(s.r, d.r, sa, d.a), Mix(s.g, d.g, sa, d.a), Mix(s.b, d.b, sa, d.a), sa + d.a * (1f - sa));
    }

    private float Mix(float sc, float dc, float sa, float da) =>
        sc * Factor(_blend.Source, sc, dc, sa, da) + dc * Factor(_blend.Destination, sc, dc, sa, da);

    private static float Factor(BlendFactor f, float sc, float dc, float sa, float da) => f switch
    {
        BlendFactor.Zero => 0f,
        BlendFactor.One => 1f,
        BlendFactor.SrcColor => sc,
        BlendFactor.OneMinusSrcColor => 1f - sc,
        BlendFactor.SrcAlpha => sa,
        BlendFactor.OneMinusSrcAlpha => 1f - sa,
        BlendFactor.DstAlpha => da,
        BlendFactor.OneMinusDstAlpha => 1f - da,
        BlendFactor.DstColor => dc,
        BlendFactor.OneMinusDstColor => 1f - dc,
        BlendFactor.SrcAlphaSaturate => MathF.Min(sa, 1f - da),
        _ => 1f,
    };
}
