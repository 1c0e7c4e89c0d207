namespace Miravex.Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>The pixel format a texture was made in; pixels are stored as RGBA in either case.</summary>
public enum TextureFormat { RGBA32, RGB24 }

public abstract class Texture : ISharedAsset
{
    public string name { get; set; } = "Texture";
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int Version { get; protected set; }
}

/// <summary>A readable RGBA32 image; rows run bottom to top, as texture coordinates do.</summary>
public sealed class Texture2D : Texture
{
    private int _w, _h;
    private Color32[] _pixels;

    /// <summary>Largest side accepted, so that a hostile size never allocates without bound.</summary>
    public const int MaxSize = 16384;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{MaxSize}.");
        _w = width; _h = height;
        _pixels = new Color32[width * height];
        this.format = format;
    }

    public override int width => _w;
    public override int height => _h;
    public TextureFormat format { get; }
    public bool isReadable { get; set; } = true;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public ReadOnlySpan<Color32> PixelSpan => _pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels == null || pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public Color[] GetPixels() => _pixels.Select(p => (Color)p).ToArray();
    public void SetPixels(Color[] pixels)
    {
        if (pixels == null || pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _h - 1) * _w + Math.Clamp(x, 0, _w - 1)];
    public void SetPixel(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < _w && y < _h) _pixels[y * _w + x] = c; }

    /// <summary>Publishes pixel edits to the renderer.</summary>
    public void Apply() => Version++;

    public void Reinitialize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(width));
        _w = width; _h = height; _pixels = new Color32[width * height]; Version++;
    }

    /// <summary>RGBA bytes, rows bottom to top.</summary>
    public byte[] GetRawRgba()
    {
        var b = new byte[_pixels.Length * 4];
        for (int i = 0; i < _pixels.Length; i++) { var p = _pixels[i]; b[i * 4] = p.r; b[i * 4 + 1] = p.g; b[i * 4 + 2] = p.b; b[i * 4 + 3] = p.a; }
        return b;
    }

    public void LoadRawRgba(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length * 4) throw new ArgumentException("Byte count does not match the texture size.");
        // Color32 is four bytes in RGBA order: one block copy (video frames come through here every frame)
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(_pixels);
        Version++;
    }

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "Solid" };
        Color32 k = c;
        for (int i = 0; i < t._pixels.Length; i++) t._pixels[i] = k;
        return t;
    }
}

/// <summary>
/// A texture a camera draws into. Its pixels live in the renderer; <see cref="Readback"/> copies them out on
/// first use after each drawing, so a target that only the renderer reads (an effect's buffer) costs no copy.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _w, _h;
    private Texture2D? _readback;
    // the renderer's reader for the newest drawing, until someone asks for it
    private Func<Texture2D?, Texture2D?>? _pendingRead;

    public RenderTexture(int width, int height) { _w = Math.Clamp(width, 1, Texture2D.MaxSize); _h = Math.Clamp(height, 1, Texture2D.MaxSize); }
    public override int width => _w;
    public override int height => _h;

    /// <summary>The last drawn image (read into the same texture each time), or null before any drawing. Read it
    /// on the main thread: the first read after a drawing copies from the renderer.</summary>
    public Texture2D? Readback
    {
        get
        {
            if (_pendingRead != null)
            {
                var read = _pendingRead;
                _pendingRead = null;
                _readback = read(_readback) ?? _readback;
            }
            return _readback;
        }
    }

    /// <summary>The image copied out so far, without asking the renderer for a newer one.</summary>
    internal Texture2D? ReadbackSoFar => _readback;

    public void SetReadback(Texture2D t) { _readback = t; _pendingRead = null; Version++; }

    /// <summary>A renderer drew into the texture; <paramref name="read"/> (given the previous image to reuse)
    /// copies the pixels out when <see cref="Readback"/> is next read.</summary>
    internal void MarkDrawn(Func<Texture2D?, Texture2D?> read) { _pendingRead = read; Version++; }

    /// <summary>Set by <see cref="Release"/> until the renderer has freed its copy.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>Frees the renderer's copy (at the next frame); drawing into the texture again makes a new one.</summary>
    public void Release() { IsReleased = true; _pendingRead = null; }
}
