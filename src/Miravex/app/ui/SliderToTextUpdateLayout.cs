/*
 * Builds a centred row holding a slider from 0 to 100, its value label and an input field, then
 * hands all three to a SliderToTextUpdate on the row, which does the mirroring.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>A row of a slider, the label that reads its value and a field to type one.</summary>
public static class SliderToTextUpdateLayout
{
    public const float Min = 0, Max = 100;

    public static SliderToTextUpdate Build(Transform parent)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, "SliderToTextUpdate", fillHeight: false);
        UIBuilder.Place(row.node, new Vector2(0.5f, 0.5f), new Vector2(t.Sizes.Content, t.Spacing.Row));
        var slider = UIBuilder.Slider(row.transform, t, Min, Max, Min);
        // The slider prefers a width of 300 and, being flexible, also takes up row width left
        // over.
        UIBuilder.Prefer(slider.node, width: 300, height: t.Spacing.Inset).flexibleWidth = 1;
        var text = UIBuilder.Label(row.transform, "", t.Text.Body, TextAnchor.MiddleCenter, "Value");
        UIBuilder.Prefer(text.node, width: 140);
        var field = UIBuilder.InputField(row.transform, "", t, ContentType.Standard, "ValueField");
        UIBuilder.Prefer(field.node, width: 200, height: t.Spacing.Row);
        var mirror = row.node.AddComponent<SliderToTextUpdate>();
        // SliderToTextUpdate.Start attaches its listeners to these references, so they must be set
        // before it runs.
        mirror.m_Slider = slider;
        mirror.m_Text = text;
        mirror.m_TextInputField = field;
        return mirror;
    }
}
