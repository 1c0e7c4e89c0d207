using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The on/off switch: an "ON" and an "OFF" button over each other, the on-button on top.</summary>
public static class CustomToggleButtonLayout
{
    public static readonly Vector2 Size = new(300, 110);

    public static CustomToggleButton Build(Transform parent) => Build(parent, null);

    /// <summary>A toggle that joins <paramref name="group"/> (or none) when it is created.</summary>
    public static CustomToggleButton Build(Transform parent, CustomToggleButtonGroup group, string name = "CustomToggleButton")
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node(name, parent);
        bool wasActive = root.activeSelf;
        root.SetActive(false); // the toggle registers with its group when it wakes, after the wiring
        UIBuilder.Place(root, new Vector2(0.5f, 0.5f), Size);
        var off = UIBuilder.Button(root.transform, "OFF", t, "OffButton", t.Palette.Neutral);
        RectTransform.Of(off.node).Stretch();
        var on = UIBuilder.Button(root.transform, "ON", t, "OnButton");
        RectTransform.Of(on.node).Stretch();
        var toggle = root.AddComponent<CustomToggleButton>();
        toggle.m_ToggleOnButton = on;
        toggle.m_ToggleOffButton = off;
        toggle.m_CustomToggleButtonGroup = group;
        root.SetActive(wasActive);
        return toggle;
    }
}
