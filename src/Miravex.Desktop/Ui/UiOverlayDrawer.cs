/*
 * Draws the UI system's list of widgets with raylib, in list order, each under its own clip
 * rectangle. Draw sends labels, images and edge outlines to their own methods, which turn the UI's
 * bottom-up coordinates into the window's top-down ones using the screen height stored at the
 * start of the frame. Upload and Sync keep GPU copies of images and glyph atlases and refresh them
 * when the source's version number changes. Both flush raylib's batch before they touch a texture,
 * because quads already queued may still use it.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using RL = Raylib_cs;
using NVec2 = System.Numerics.Vector2;

namespace Miravex.Desktop.Ui;

/// <summary>
/// Draws the widget tree above the 3D view: colour rectangles, images, text from one glyph atlas per face and
/// size, carets of focused fields, with masks as scissor rectangles.
/// </summary>
public sealed unsafe class UiOverlayDrawer : IOverlayDrawer, IDisposable
{
    /// <summary>
    /// Version starts at -1 and Texture.Id at 0, and an Id of 0 means nothing is uploaded yet.
    /// Height is that of the uploaded texture and decides in Sync whether it can be updated in
    /// place.
    /// </summary>
    private sealed class GpuAtlas { public RL.Texture2D Texture; public int Version = -1, Height; }
    private sealed class GpuImage { public RL.Texture2D Texture; public int Version = -1; }

    private readonly Dictionary<GlyphAtlas, GpuAtlas> _atlases = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the Texture2D that supplies the pixels; for a render texture that is its readback,
    /// not the render texture itself.
    /// </summary>
    private readonly Dictionary<Texture, GpuImage> _images = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The clip now active in raylib, null for none. Only SetScissor may change it, or the begin
    /// and end calls stop matching.
    /// </summary>
    private Rect? _scissor;
    private int _screenH;

    /// <summary>Glyph atlases resident on the GPU (one per face and pixel size in use).</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>Widgets drawn in the last frame.</summary>
    public int DrawCount { get; private set; }

    public void Draw(int screenWidth, int screenHeight)
    {
        DrawCount = 0;
        var ui = UISystem.Current;
        if (ui == null) return;
        // Must be set before the loop, since SetScissor and ToWindow flip y with it.
        _screenH = screenHeight;
        var items = ui.DrawList; // the frame's list, shared with picking
        foreach (var it in items)
        {
            SetScissor(it.clip);
            // Caught per widget, so one that fails is logged and the rest of the list is still
            // drawn.
            try
            {
                switch (it.graphic)
                {
                    case Label l: DrawLabel(l, it); break;
                    case Image img: DrawImage(img, it); break;
                    case EdgeOutline edge: DrawEdge(edge, it); break;
                }
            }
            catch (Exception ex) { Log.Failure("UiOverlayDrawer.Draw " + it.graphic.name, ex); }
            // Counts list items, including one that failed or was fully transparent.
            DrawCount++;
        }
        // Ends the last clip, so that whatever is drawn after the overlay is not cut and the next
        // frame starts with none.
        SetScissor(null);
    }

    private void SetScissor(Rect? clip)
    {
        // Neighbouring widgets under the same mask share one scissor, which saves a batch flush
        // for each widget.
        if (Nullable.Equals(clip, _scissor)) return;
        if (_scissor.HasValue) RL.Raylib.EndScissorMode();
        _scissor = clip;
        if (clip.HasValue)
        {
            var c = clip.Value;
            // The clip's top edge is yMax in UI space: on a 600 pixel high screen, a clip with y
            // 100 and height 50 starts at window y 450.
            RL.Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(_screenH - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        }
    }

    /// <summary>
    /// The top-left corner in the window comes from yMax, so y 20 and height 30 on a 600 high
    /// screen give y 550.
    /// </summary>
    private RL.Rectangle ToWindow(Rect r) => new(r.x, _screenH - r.yMax, r.width, r.height);

    private static RL.Color Tint(Color c, Graphic g, float alpha)
    {
        // Colour, state tint and, for the alpha channel, the inherited alpha are multiplied, then
        // clamped before the byte cast so that values above 1 cannot wrap around. An alpha of 0.5
        // becomes 128.
        var t = g.StateTint;
        return new RL.Color(
            (byte)Math.Round(Mathf.Clamp01(c.r * t.r) * 255), (byte)Math.Round(Mathf.Clamp01(c.g * t.g) * 255),
            (byte)Math.Round(Mathf.Clamp01(c.b * t.b) * 255), (byte)Math.Round(Mathf.Clamp01(c.a * t.a * alpha) * 255));
    }

    // ------------------------------------------------------------ images

    private void DrawImage(Image img, DrawItem it)
    {
        var col = Tint(img.color, img, it.alpha);
        if (col.A == 0) return;
        if (it.isTurned) { DrawTurnedImage(img, it, col); return; }
        var dst = ToWindow(it.rect);
        var tex = img.mainTexture;
        // Stays null without a texture, or when Upload finds no pixels; the image is then drawn as
        // a flat shape in its colour.
        RL.Texture2D? gpu = tex == null ? null : Upload(tex);
        float fill = img.type == ImageType.Filled ? img.fillAmount : 1f;
        if (fill <= 0f) return;

        if (gpu == null)
        {
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && fill < 1f)
            {
                var center = new NVec2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
                // raylib's angle 0 points right and grows clockwise on screen, so a fill of 0.25
                // covers -90 to 0, the top right quarter.
                float start = -90f, sweep = 360f * fill; // clockwise from the top
                RL.Raylib.DrawCircleSector(center, MathF.Min(dst.Width, dst.Height) / 2, start, start + sweep, 48, col);
                return;
            }
            dst = FillRect(img, dst, fill);
            float radius = img.cornerRadius * it.pixelScale;
            if (radius > 0.5f && dst.Width > 1 && dst.Height > 1)
            {
                // raylib takes roundness as a share of half the shorter side, so the radius is
                // converted: radius 10 on a 100 by 40 box gives 20 / 40 = 0.5. The cap of 1 makes
                // the short ends half circles.
                float roundness = Math.Min(1f, 2f * radius / Math.Min(dst.Width, dst.Height));
                RL.Raylib.DrawRectangleRounded(dst, roundness, 10, col);
            }
            else RL.Raylib.DrawRectangleRec(dst, col);
            return;
        }

        var t = gpu.Value;
        // the source rectangle in the uploaded (top-down) texture
        RL.Rectangle src = img.sprite is { } sprite
            ? new RL.Rectangle(sprite.rect.x, tex!.height - sprite.rect.yMax, sprite.rect.width, sprite.rect.height)
            : new RL.Rectangle(0, 0, t.Width, t.Height);
        // Fits the source inside the box and centres it: 200 by 100 in a 100 by 100 box gives k
        // 0.5, a size of 100 by 50 and a y offset of 25. This comes before the fill, so the fill
        // cuts the fitted picture and not the box.
        if (img.preserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = MathF.Min(dst.Width / src.Width, dst.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            dst = new RL.Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        // Source and target are cut by the same fraction, so the visible part is not squeezed.
        if (img.type == ImageType.Filled && fill < 1f)
        {
            bool vertical = img.fillMethod != FillMethod.Horizontal;
            bool fromEnd = img.fillOrigin == 1;
            if (vertical)
            {
                // The shift uses the full height, so it must come before the heights are reduced:
                // height 100 at fill 0.3 moves y down by 70 and leaves 30.
                float dh = dst.Height * fill, sh = src.Height * fill;
                // origin 0 fills from the bottom
                if (!fromEnd) { dst.Y += dst.Height - dh; src.Y += src.Height - sh; }
                dst.Height = dh; src.Height = sh;
            }
            else
            {
                float dw = dst.Width * fill, sw = src.Width * fill;
                if (fromEnd) { dst.X += dst.Width - dw; src.X += src.Width - sw; }
                dst.Width = dw; src.Width = sw;
            }
        }
        RL.Raylib.DrawTexturePro(t, src, dst, NVec2.Zero, 0f, col);
    }

    /// <summary>A frame around the rectangle, outside it.</summary>
    private void DrawEdge(EdgeOutline edge, DrawItem it)
    {
        var col = Tint(edge.color, edge, it.alpha);
        float w = edge.width * it.pixelScale;
        if (col.A == 0 || w <= 0f) return;
        var r = ToWindow(it.rect);
        float radius = edge.cornerRadius * it.pixelScale;
        // The plain frame below is first grown by w on each side because raylib draws those lines
        // inside the rectangle it gets.
        if (radius > 0.5f && r.Width > 1 && r.Height > 1)
        {
            // raylib draws rounded frames outside the rectangle it is given
            float roundness = Math.Min(1f, 2f * radius / Math.Min(r.Width, r.Height));
            RL.Raylib.DrawRectangleRoundedLinesEx(r, roundness, 10, w, col);
        }
        else RL.Raylib.DrawRectangleLinesEx(new RL.Rectangle(r.X - w, r.Y - w, r.Width + 2 * w, r.Height + 2 * w), w, col);
    }

    /// <summary>A turned image (a leader line): the whole rectangle turned about its pivot, square-cornered and unfilled.</summary>
    private void DrawTurnedImage(Image img, DrawItem it, RL.Color col)
    {
        var r = it.unturned;
        if (r.width <= 0 || r.height <= 0) return;
        // raylib places the rectangle's origin point at (x, y) and turns clockwise in its y-down window
        var at = new RL.Rectangle(it.pivot.x, _screenH - it.pivot.y, r.width, r.height);
        // The pivot measured from the rectangle's top-left corner, y down. For x 100, y 50, height
        // 10 and pivot (100, 55) it is (0, 5), the middle of the left edge. The angle is negated
        // when drawing because the UI turns the other way.
        var origin = new NVec2(it.pivot.x - r.x, r.yMax - it.pivot.y);
        var tex = img.mainTexture;
        if (tex != null && Upload(tex) is { } t)
            RL.Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, t.Height), at, origin, -it.angle, col);
        else RL.Raylib.DrawRectanglePro(at, origin, -it.angle, col);
    }

    private static RL.Rectangle FillRect(Image img, RL.Rectangle dst, float fill)
    {
        // Only untextured images come here; DrawImage cuts textured ones itself, as their source
        // rectangle must shrink too.
        if (img.type != ImageType.Filled || fill >= 1f) return dst;
        bool fromEnd = img.fillOrigin == 1;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = dst.Width * fill;
            return new RL.Rectangle(fromEnd ? dst.X + dst.Width - w : dst.X, dst.Y, w, dst.Height);
        }
        // Window y grows downwards, so filling from the bottom moves the top edge: height 100 at
        // fill 0.25 starts 75 lower and is 25 high.
        float h = dst.Height * fill;
        return new RL.Rectangle(dst.X, fromEnd ? dst.Y : dst.Y + dst.Height - h, dst.Width, h);
    }

    private RL.Texture2D? Upload(Texture tex)
    {
        // Other kinds of texture, and a render texture without a readback, give null, and the
        // callers then draw plain colour.
        var source = tex as Texture2D ?? (tex as RenderTexture)?.Readback;
        if (source == null) return null;
        if (!_images.TryGetValue(source, out var gpu)) _images[source] = gpu = new GpuImage();
        // Unchanged pixels reuse the GPU texture; whoever changes the source must change its
        // Version or the old picture stays.
        if (gpu.Version == source.Version && gpu.Texture.Id != 0) return gpu.Texture;
        // Sends the queued quads to the GPU first, since they may refer to the texture unloaded
        // next.
        RL.Rlgl.DrawRenderBatchActive();
        if (gpu.Texture.Id != 0) RL.Raylib.UnloadTexture(gpu.Texture);
        // our rows run bottom to top; the GPU image wants them top-down
        var raw = source.GetRawRgba();
        int w = source.width, h = source.height, stride = w * 4;
        var flipped = new byte[raw.Length];
        // With h = 4, target row 0 takes source row 3 and target row 3 takes source row 0. A row
        // is four bytes per pixel.
        for (int y = 0; y < h; y++) Buffer.BlockCopy(raw, (h - 1 - y) * stride, flipped, y * stride, stride);
        fixed (byte* p = flipped)
        {
            var image = new RL.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu.Texture = RL.Raylib.LoadTextureFromImage(image);
        }
        // Filter and wrap belong to the GPU texture, and each upload makes a new one, so they are
        // set again here.
        RL.Raylib.SetTextureFilter(gpu.Texture, source.filterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        // clamped ramps must not blend their two ends at the edges
        RL.Raylib.SetTextureWrap(gpu.Texture, source.wrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        gpu.Version = source.Version;
        return gpu.Texture;
    }

    // ------------------------------------------------------------ text

    private void DrawLabel(Label l, DrawItem it)
    {
        var box = ToWindow(it.rect);
        var layout = l.BuildLayout(it.pixelScale, box.Width, box.Height);
        // fill the atlases first, then upload each once, then draw
        var used = new HashSet<GlyphAtlas>();
        // This pass requests each glyph before anything is drawn. Otherwise an atlas could change
        // between two glyphs and need a flush and an upload in the middle of the text.
        int px = (int)layout.PixelSize;
        foreach (var g in layout.Glyphs)
        {
            if (g.codepoint == ' ') continue;
            var atlas = GlyphAtlas.For(g.face, px);
            atlas.TryGet(g.codepoint, out _);
            used.Add(atlas);
        }
        foreach (var a in used) Sync(a);

        foreach (var g in layout.Glyphs)
        {
            var col = Tint(g.color, l, it.alpha);
            if (col.A == 0) continue;
            if (g.codepoint != ' ')
            {
                var atlas = GlyphAtlas.For(g.face, px);
                // Glyphs without a bitmap have width 0 and draw nothing, though an underline below
                // them is still drawn.
                if (atlas.TryGet(g.codepoint, out var gl) && gl.w > 0)
                {
                    var src = new RL.Rectangle(gl.x, gl.y, gl.w, gl.h);
                    // The pen position is rounded to whole pixels and the size is the atlas size,
                    // so each texel meets one screen pixel and point filtering keeps the text
                    // sharp.
                    var dst = new RL.Rectangle(MathF.Round(box.X + g.x) + gl.xoff, MathF.Round(box.Y + g.baseline) + gl.yoff, gl.w, gl.h);
                    // The lookup relies on the first pass having synced this atlas, so both passes
                    // must skip the same codepoints.
                    RL.Raylib.DrawTexturePro(_atlases[atlas].Texture, src, dst, NVec2.Zero, 0f, col);
                }
            }
            if (g.underline)
            {
                // At 28 pixels the line is 2 thick and 3.36 below the baseline; small text keeps
                // at least 1. The extra half pixel of width closes gaps between neighbouring
                // glyphs.
                float thick = MathF.Max(1f, px / 14f);
                RL.Raylib.DrawRectangleRec(new RL.Rectangle(box.X + g.x, box.Y + g.baseline + px * 0.12f, g.advance + 0.5f, thick), col);
            }
        }

        var field = l.node.transform.parent?.node.GetComponent<InputField>();
        // Only the field's own text label draws the caret, not other labels under it. It blinks
        // once a second from the moment of focus: 0.3 s gives 0, shown, and 0.7 s gives 1, hidden.
        if (field != null && field.textComponent == l && field.isFocused && ((int)((Time.time - field.FocusTime) * 2f) % 2 == 0))
        {
            var (x, top, h) = layout.CaretAt(field.caretPosition);
            var col = Tint(l.color, l, it.alpha);
            // Covers the middle 80 percent of the line height and is at least 2 pixels wide; 48
            // pixel text gives 3.
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(box.X + x, box.Y + top + h * 0.1f, MathF.Max(2f, px / 16f), h * 0.8f), col);
        }
    }

    private void Sync(GlyphAtlas a)
    {
        if (!_atlases.TryGetValue(a, out var gpu)) _atlases[a] = gpu = new GpuAtlas();
        if (gpu.Version == a.Version && gpu.Texture.Id != 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        // white with coverage as alpha, so the tint gives the colour
        var ga = new byte[a.Width * a.Height * 2];
        var src = a.Pixels;
        // Two bytes per pixel, grey then alpha. Keeping grey at 255 lets one atlas serve text of
        // any colour.
        for (int i = 0; i < src.Length; i++) { ga[i * 2] = 255; ga[i * 2 + 1] = src[i]; }
        fixed (byte* p = ga)
        {
            // An atlas of unchanged height is overwritten in place; another height needs a new
            // texture. Width is not compared, so an atlas must keep its width for life.
            if (gpu.Texture.Id != 0 && gpu.Height == a.Height) RL.Raylib.UpdateTexture(gpu.Texture, p);
            else
            {
                if (gpu.Texture.Id != 0) RL.Raylib.UnloadTexture(gpu.Texture);
                var image = new RL.Image { Data = p, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayAlpha };
                gpu.Texture = RL.Raylib.LoadTextureFromImage(image);
                RL.Raylib.SetTextureFilter(gpu.Texture, RL.TextureFilter.Point);
                gpu.Height = a.Height;
            }
        }
        // Recorded last, so an upload that throws is tried again at the next Sync.
        gpu.Version = a.Version;
    }

    public void Dispose()
    {
        // Must run while the window is open, since raylib frees textures through its graphics
        // context. An Id of 0 marks an entry whose upload never finished.
        foreach (var g in _atlases.Values) if (g.Texture.Id != 0) RL.Raylib.UnloadTexture(g.Texture);
        foreach (var g in _images.Values) if (g.Texture.Id != 0) RL.Raylib.UnloadTexture(g.Texture);
        _atlases.Clear(); _images.Clear();
    }
}
