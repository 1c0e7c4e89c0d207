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
        return Build(parent, group, name, Size, (p, on) => on ? UIBuilder.Button(p, "ON", t, "OnButton") : UIBuilder.Button(p, "OFF", t, "OffButton", t.Palette.Neutral));
    }

    /// <summary>
    /// A switch of the two buttons <paramref name="button"/> makes (false: the off-button, true: the on-button,
    /// laid over it), as large as given; it joins <paramref name="group"/> (or none) when it wakes, after
    /// <paramref name="wire"/> has run. Off when <paramref name="on"/> says so, else as the toggle starts.
    /// </summary>
    public static CustomToggleButton Build(Transform parent, CustomToggleButtonGroup group, string name, Vector2 size, Func<Transform, bool, Button> button,
        bool? on = null, Action<CustomToggleButton> wire = null)
    {
        var root = UIBuilder.Node(name, parent);
        bool wasActive = root.activeSelf;
        root.SetActive(false); // the toggle registers with its group when it wakes, after the wiring
        UIBuilder.Place(root, new Vector2(0.5f, 0.5f), size);
        UIBuilder.Prefer(root, size.x, size.y);
        var off = button(root.transform, false);
        RectTransform.Of(off.node).Stretch();
        var onButton = button(root.transform, true);
        RectTransform.Of(onButton.node).Stretch();
        var toggle = root.AddComponent<CustomToggleButton>();
        toggle.m_ToggleOnButton = onButton;
        toggle.m_ToggleOffButton = off;
        toggle.m_CustomToggleButtonGroup = group;
        if (on is { } value) toggle.IsToggleOn = value;
        wire?.Invoke(toggle);
        root.SetActive(wasActive);
        return toggle;
    }
}
