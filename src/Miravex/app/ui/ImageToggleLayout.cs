using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Two images in one place; the control shows one of them (the off image at first).</summary>
public static class ImageToggleLayout
{
    public static ImageToggle Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ImageToggle", parent);
        UIBuilder.Place(root, new Vector2(0.5f, 0.5f), new Vector2(t.Spacing.Row, t.Spacing.Row));
        var on = UIBuilder.Panel(root.transform, t.Palette.Accent, "OnImg");
        var off = UIBuilder.Panel(root.transform, t.Palette.Track, "OffImg");
        on.cornerRadius = off.cornerRadius = t.Radii.Button;
        var toggle = root.AddComponent<ImageToggle>();
        toggle.OnImg = on;
        toggle.OffImg = off;
        toggle.SwitchImage(false);
        return toggle;
    }
}
