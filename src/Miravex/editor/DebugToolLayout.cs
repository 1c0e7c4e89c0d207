/*
 * Builds the panel's nodes in code and wires them to a DebugTool, which holds the sizes and does
 * the work. Typed text goes from a field's end-edit event to the tool's matching update method,
 * which writes to the gizmo; the tool writes back into the fields through the references assigned
 * here.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The tuning panel: a header button that shows or hides the content, five labelled number fields (committed on
/// Enter or when the field is left) and a reset button.
/// </summary>
public static class DebugToolLayout
{
    /// <summary>
    /// Fixed for all captions, so that the number fields line up across the rows.
    /// </summary>
    public const float LabelWidth = 420;

    public static DebugTool Build(Transform parent)
    {
        var t = AppTheme.Default;
        var panel = AppWidgets.Card(parent, "DebugTool", spacing: t.Spacing.Inset, padding: t.Spacing.Gap);
        // at the top of the view, so that the handles it tunes stay in sight below it
        var rt = UIBuilder.Place(panel.node, new Vector2(0.5f, 1f), new Vector2(t.Sizes.Content, 0), new Vector2(0, -t.Spacing.Gap));
        // With the pivot on the top edge, the negative y offset leaves a gap above the panel.
        rt.pivot = new Vector2(0.5f, 1f);

        var toggle = UIBuilder.Button(panel.transform, "Handle sizes", t, "ToggleButton");
        UIBuilder.Prefer(toggle.node, height: t.Spacing.Row);

        var content = UIBuilder.Column(panel.transform, t.Spacing.List, default, "Content");
        // Added to the panel, not to the content it hides, and before the fields, whose callbacks
        // are methods of this instance. The references must be set before its Start, which fills
        // the fields and skips null ones.
        var tool = panel.node.AddComponent<DebugTool>();
        tool.DebugObj = content.node;
        tool.HandleLengthIF = Field(content.transform, "Handle length", "HandleLength", tool.UpdateHandleLength);
        tool.HandleWidthIF = Field(content.transform, "Handle width", "HandleWidth", tool.UpdateHandleWidth);
        tool.PlaneSizeIF = Field(content.transform, "Plane size", "PlaneSize", tool.UpdatePlaneSize);
        tool.TriangleSizeIF = Field(content.transform, "Arrow size", "TriangleSize", tool.UpdateTriangleSize);
        tool.BoxSizeIF = Field(content.transform, "Box size", "BoxSize", tool.UpdateBoxSize);
        var reset = UIBuilder.Button(content.transform, "Reset", t, "ResetButton", t.Palette.Neutral);
        UIBuilder.Prefer(reset.node, height: t.Spacing.Row);

        toggle.onClick.AddListener(() => { PlaySound(); tool.ToggleDebugObj(); });
        reset.onClick.AddListener(() => { PlaySound(); tool.ResetVal(); });
        return tool;
    }

    private static void PlaySound()
    {
        var audio = AudioManager.I;
        // Without an audio manager the click still does its work, only silently.
        if (audio) audio.PlayDefaultButtonSound();
    }

    private static InputField Field(Transform parent, string caption, string name, Action<string> commit)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, name + "Row");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        var label = UIBuilder.Label(row.transform, caption, t.Text.Body, TextAnchor.MiddleLeft, name + "Label");
        UIBuilder.Prefer(label.node, width: LabelWidth);
        var field = UIBuilder.InputField(row.transform, "0", t, ContentType.DecimalNumber, name + "IF");
        // The field takes the width the label leaves.
        UIBuilder.Prefer(field.node, height: t.Spacing.Row).flexibleWidth = 1;
        // Committing on each keystroke would overwrite half-typed text: an emptied field fails to
        // parse and gets the current size back.
        field.onEndEdit.AddListener(v => commit(v));
        return field;
    }
}
