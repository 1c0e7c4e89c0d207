using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The share sheet: a card over a shade with the shared text in a field-coloured box, a status line, Copy and Close.</summary>
public static class ShareSheetPanelLayout
{
    public const int SortingOrder = SceneCanvases.PopupsSortingOrder + 80;

    /// <summary>Returned hidden; <see cref="ShareSheetPanel.Show"/> fills and shows it.</summary>
    public static ShareSheetPanel Build(Transform parent)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(parent, "ShareSheet", t.Palette.Backdrop, "Share", false, out var root, out var title);
        var p = root.AddComponent<ShareSheetPanel>();
        p.Title = title;
        var box = UIBuilder.Column(card.transform, 0, new Padding(t.Spacing.Inset), "TextBox");
        var bg = box.node.AddComponent<Image>();
        bg.color = t.Palette.Field;
        bg.cornerRadius = t.Radii.Field;
        p.SharedText = UIBuilder.Label(box.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "SharedText");
        p.SharedText.richText = false;
        RectTransform.Of(p.SharedText.node).sizeDelta = new Vector2(AccountForms.InnerWidth - 2 * t.Spacing.Inset, 0);
        p.Status = AccountForms.StatusLine(card.transform, "Status");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        p.CopyButton = AccountForms.RowButton(buttons.transform, "Copy again", "CopyButton", primary: false);
        p.CloseButton = AccountForms.RowButton(buttons.transform, "Close", "CloseButton");
        return p;
    }

    /// <summary>Shows a share on a layer of its own in the active scene; the layer goes when the sheet is closed.</summary>
    public static ShareSheetPanel Present(string title, string text)
    {
        var canvas = UIBuilder.Canvas("Share Sheet Canvas", SortingOrder);
        var panel = Build(canvas.transform);
        panel.Closed += () => EngineObject.Destroy(canvas.node);
        panel.Show(title, text);
        return panel;
    }
}
