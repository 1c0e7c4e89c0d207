using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The form both rich-text stylers share: the text field, the label that shows the styled result and a row of
/// style toggles (bold, italic, underline, colour), stacked in a column.
/// </summary>
public static class RichTextStyleManagerBaseLayout
{
    public const float OutputMinHeight = 120;

    /// <summary>The wired styler on a new column; the column's rows are named Input, Output and Styles.</summary>
    public static T Build<T>(Transform parent, string name) where T : RichTextStyleManagerBase, new()
    {
        var t = AppTheme.Default;
        var column = AppWidgets.Card(parent, name, spacing: t.Spacing.Inset, padding: t.Spacing.Inset);

        var input = UIBuilder.InputField(column.transform, "Text", t, name: "Input");
        UIBuilder.Prefer(input.node, height: t.Spacing.Row);
        var output = UIBuilder.Label(column.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "Output");
        RectTransform.Of(output.node).sizeDelta = new Vector2(t.Sizes.Content - 2 * t.Spacing.Inset, 0);
        output.node.AddComponent<LayoutElement>().minHeight = OutputMinHeight;
        var styles = Toggles(column.transform, "Styles", out var toggles, "Bold", "Italic", "Underline", "Colour");

        var m = column.node.AddComponent<T>();
        m.m_TMPInputTextField = input;
        m.m_OutputTextField = output;
        (m.m_IsBold, m.m_IsItalic, m.m_IsUnderLine, m.m_IsColorChanged) = (toggles[0], toggles[1], toggles[2], toggles[3]);
        UIBuilder.Prefer(styles.node, height: t.Spacing.Row);
        return m;
    }

    /// <summary>A row of captioned toggles, all off.</summary>
    public static HorizontalLayoutGroup Toggles(Transform parent, string name, out List<Toggle> toggles, params string[] captions)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Gap, name, TextAnchor.MiddleLeft);
        toggles = new List<Toggle>();
        foreach (var caption in captions)
        {
            toggles.Add(UIBuilder.Toggle(row.transform, caption, t, false, caption));
        }
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        return row;
    }
}
