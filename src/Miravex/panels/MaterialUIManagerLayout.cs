using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Panels;

/// <summary>One material choice of the styling panel: a switch of two caption buttons, accent while chosen.</summary>
public static class MaterialUIManagerLayout
{
    public const float Width = 140;

    /// <summary>The choice of the object's own material.</summary>
    public static MaterialUIManager Build(Transform parent) => Build(parent, -1, "Own", null);

    /// <summary>The choice of a library material (-1: the object's own), joining <paramref name="group"/> (or none).</summary>
    public static MaterialUIManager Build(Transform parent, int index, string caption, CustomToggleButtonGroup group)
    {
        var t = AppTheme.Default;
        MaterialUIManager choice = null;
        CustomToggleButtonLayout.Build(parent, group, "Material" + caption, new Vector2(Width, t.Spacing.Row),
            (p, on) => on ? TextButton(p, caption, "OnButton", Width) : TextButton(p, caption, "OffButton", Width, t.Palette.Neutral), on: false,
            wire: toggle =>
            {
                choice = toggle.node.AddComponent<MaterialUIManager>();
                choice.MaterialIDX = index;
                choice.m_CustomToggle = toggle;
            });
        return choice;
    }
}
