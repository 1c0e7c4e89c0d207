#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Video;

/// <summary>The still a video object shows while its first frame is on its way or when the video cannot play: a
/// dark 16:9 frame with a ring and a play triangle, so the object is visibly a video and never blank.</summary>
public static class VideoPlaceholder
{
    public const int Width = 160, Height = 90;
    public static readonly Color32 Background = new(34, 36, 40, 255);
    public static readonly Color32 Symbol = new(200, 204, 210, 255);

    private static Texture2D? _texture;

    /// <summary>One shared texture; nothing draws into it after it is made.</summary>
    public static Texture2D Texture => _texture ??= Draw();

    private static Texture2D Draw()
    {
        var t = new Texture2D(Width, Height) { name = "Video placeholder", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[Width * Height];
        float cx = Width / 2f, cy = Height / 2f, outer = Height * 0.32f, inner = outer - 3f;
        float side = outer * 0.95f;
        // the triangle points right, its centroid on the centre
        float left = cx - side * 0.35f, right = cx + side * 0.6f, half = side * 0.5f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = MathF.Sqrt((fx - cx) * (fx - cx) + (fy - cy) * (fy - cy));
                bool ring = d <= outer && d >= inner;
                bool triangle = fx >= left && fx <= right && MathF.Abs(fy - cy) <= half * (right - fx) / (right - left);
                px[y * Width + x] = ring || triangle ? Symbol : Background;
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
