using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The message popup: a shade over the whole canvas and a panel whose title, message and row of buttons are
/// stacked by layout groups, so that a longer message makes the panel taller rather than running under the
/// buttons.
/// </summary>
public static class PopUpHandlerLayout
{
    public const float MessageMinHeight = 260, ButtonWidth = 360, SingleButtonWidth = 420;

    /// <summary>The panel's widgets, wired into either popup controller.</summary>
    internal sealed class Panel
    {
        public Node Root;
        public Label Title, Content, BtnTxt, BtnLeftTxt, BtnRightTxt;
        public Button Btn, BtnLeft, BtnRight;
    }

    /// <summary>Returned hidden: the caller activates it, then calls <c>SetPopUp</c>.</summary>
    public static PopUpHandler Build(Transform parent)
    {
        var root = UIBuilder.Node("PopUp", parent);
        root.SetActive(false);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>().color = AppTheme.Default.Palette.Backdrop;
        var p = BuildPanel(root.transform);
        var h = root.AddComponent<PopUpHandler>();
        h.Title = p.Title; h.Content = p.Content; h.Btn = p.Btn; h.BtnTxt = p.BtnTxt;
        h.BtnLeft = p.BtnLeft; h.BtnLeftTxt = p.BtnLeftTxt; h.BtnRight = p.BtnRight; h.BtnRightTxt = p.BtnRightTxt;
        return h;
    }

    internal static Panel BuildPanel(Transform parent)
    {
        var t = AppTheme.Default;
        float inner = t.Sizes.Content - 2 * t.Spacing.Panel;
        var column = AppWidgets.Card(parent, "Panel");

        // labels start at the width the column gives them, so that the first layout already measures their lines
        var title = UIBuilder.Label(column.transform, "", t.Text.Title, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(title.node).sizeDelta = new Vector2(inner, 0);
        var content = UIBuilder.Label(column.transform, "", t.Text.Message, TextAnchor.MiddleCenter, "Content");
        RectTransform.Of(content.node).sizeDelta = new Vector2(inner, 0);
        content.node.AddComponent<LayoutElement>().minHeight = MessageMinHeight;

        var row = UIBuilder.Row(column.transform, t.Spacing.Inset * 2, "Buttons");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        var p = new Panel { Root = column.node, Title = title, Content = content };
        p.Btn = RowButton(row.transform, "OK", "Btn", SingleButtonWidth, null, out p.BtnTxt);
        p.BtnLeft = RowButton(row.transform, "No", "BtnLeft", ButtonWidth, t.Palette.Neutral, out p.BtnLeftTxt);
        p.BtnRight = RowButton(row.transform, "Yes", "BtnRight", ButtonWidth, null, out p.BtnRightTxt);
        return p;
    }

    private static Button RowButton(Transform row, string text, string name, float width, Color? background, out Label label)
    {
        var b = UIBuilder.Button(row, text, AppTheme.Default, name, background);
        UIBuilder.Prefer(b.node, width: width);
        label = b.GetComponentInChildren<Label>(true);
        return b;
    }
}
