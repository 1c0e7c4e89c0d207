using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>The marquee's corner marks: 16 × 16 right angles in the marquee's cyan, one per corner.</summary>
public static class SelectionCorners
{
    public const int Size = 16, Thickness = 3;
    private static readonly Color32 Mark = new Color(0f, 1f, 1f, 1f);

    /// <summary>The mark for one corner: its arms run along the image's top or bottom and its left or right edge.</summary>
    public static Texture2D Texture(bool top, bool left)
    {
        var t = new Texture2D(Size, Size) { name = $"Selection corner {(top ? "top" : "bottom")} {(left ? "left" : "right")}" };
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // rows run from the bottom up
                bool horizontal = top ? y >= Size - Thickness : y < Thickness;
                bool vertical = left ? x < Thickness : x >= Size - Thickness;
                px[y * Size + x] = horizontal || vertical ? Mark : new Color32(0, 0, 0, 0);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
