using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The styler with colour swatches: the shared form and a row of swatches in a toggle group. A swatch switched
/// on chooses the colour of the next colour tag; the colour toggle appends the tag and, switched off, clears
/// the swatches.
/// </summary>
public static class InputTextStyleManagerLayout
{
    /// <summary>The swatches' captions and the colours they choose.</summary>
    public static readonly (string caption, string color)[] Swatches = { ("Red", "#E53935"), ("Green", "#43A047"), ("Blue", "#1E88E5") };

    public static InputTextStyleManager Build(Transform parent)
    {
        var m = RichTextStyleManagerBaseLayout.Build<InputTextStyleManager>(parent, "InputTextStyleManager");
        var row = RichTextStyleManagerBaseLayout.Toggles(m.transform, "Swatches", out var swatches, Swatches.Select(s => s.caption).ToArray());
        var group = row.node.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        for (int i = 0; i < swatches.Count; i++)
        {
            string color = Swatches[i].color;
            swatches[i].SetGroup(group);
            swatches[i].onValueChanged.AddListener(on => { if (on) m.SetTextColor(color); });
        }
        m.ColorPallateToggles = group;
        m.m_IsColorChanged.onValueChanged.AddListener(m.OnColorChanged);
        m.m_IsColorChanged.onValueChanged.AddListener(m.ResetColorToggles);
        return m;
    }
}
