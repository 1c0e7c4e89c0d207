using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The toast: a strip near the bottom of the screen that grows upwards with a longer message.</summary>
public static class UIToastLayout
{
    public const float Width = 940, MinHeight = 130, Bottom = 155;

    /// <summary>Returned hidden, kept (not destroyed) at the end of each showing.</summary>
    public static UIToast Build(Transform parent)
    {
        var t = AppTheme.Default;
        float pad = t.Spacing.Inset * 1.5f;
        var column = UIBuilder.Column(parent, 0, new Padding(pad, pad, t.Spacing.List, t.Spacing.List), "Toast", TextAnchor.MiddleCenter);
        var root = column.node;
        root.SetActive(false);
        var bg = root.AddComponent<Image>();
        bg.color = t.Palette.Toast;
        bg.cornerRadius = t.Radii.Toast;
        bg.raycastTarget = false;
        UIBuilder.Place(root, new Vector2(0.5f, 0), new Vector2(Width, MinHeight), new Vector2(0, Bottom)).pivot = new Vector2(0.5f, 0);
        root.AddComponent<LayoutElement>().minHeight = MinHeight;
        UIBuilder.FitHeight(root);
        var text = UIBuilder.Label(root.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(text.node).sizeDelta = new Vector2(Width - 2 * pad, 0);
        var toast = root.AddComponent<UIToast>();
        toast.informationText = text;
        toast.destroyObjectOnToast = false;
        return toast;
    }
}
