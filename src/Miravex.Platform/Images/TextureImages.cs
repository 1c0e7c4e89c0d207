/*
 * Converts between ImageData and Texture2D by reversing the row order, and passes PNG and JPEG
 * work to ImageCodec. Decoding goes through ImageCodec.Decode and then ToTexture; encoding goes
 * through FromTexture first.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Images;

/// <summary>Between decoded images (top row first) and textures (bottom row first).</summary>
public static class TextureImages
{
    public static Texture2D ToTexture(ImageData image, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(image);
        var tex = new Texture2D(image.Width, image.Height) { name = name };
        tex.LoadRawRgba(FlipRows(image.Rgba, image.Width, image.Height));
        return tex;
    }

    public static ImageData FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new ImageData(texture.width, texture.height, FlipRows(texture.GetRawRgba(), texture.width, texture.height));
    }

    /// <summary>Decodes PNG or JPEG bytes into a readable texture; null and the error text when that fails.</summary>
    public static Texture2D? Decode(byte[] bytes, out string? error, ImageLimits? limits = null)
    {
        limits = limits?.Copy() ?? new ImageLimits();
        // Lowered on a copy, so the caller's limits stay as they were; a picture too large for a
        // texture is then refused with an error text before its pixels are decoded.
        limits.MaxDimension = Math.Min(limits.MaxDimension, Texture2D.MaxSize);
        var r = ImageCodec.Decode(bytes, limits);
        error = r.Error;
        return r.Success ? ToTexture(r.Image) : null;
    }

    public static byte[] EncodeToPng(Texture2D texture) => ImageCodec.EncodePng(FromTexture(texture));
    public static byte[] EncodeToJpg(Texture2D texture, int quality = 75) => ImageCodec.EncodeJpeg(FromTexture(texture), quality);

    /// <summary>
    /// Writes into a new array and is its own inverse, so it serves both directions. With h = 3,
    /// row 0 goes to 2, row 1 stays and row 2 goes to 0.
    /// </summary>
    private static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var o = new byte[rgba.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * row, o, (h - 1 - y) * row, row);
        return o;
    }
}
