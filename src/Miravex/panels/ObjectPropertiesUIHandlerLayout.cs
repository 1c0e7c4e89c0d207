/*
 * Builds the transform inspector and the drag read-out under one covering root and returns the
 * handler that drives them. Build creates the panel first, adds the handler to the root, fills its
 * fields row by row through Line, Caption and Vector, and adds the read-out last. Both parts start
 * hidden: InspectorUIState opens the panel, and DisplacementPanelState shows the read-out during a
 * drag.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The transform inspector over its parent: a card at the top right with the name field and a line each of
/// position, rotation and scale fields, hidden until opened, and the drag read-out, a dark box placed beside
/// the pointer while a handle is dragged.
/// </summary>
public static class ObjectPropertiesUIHandlerLayout
{
    public const float Width = 860, CaptionWidth = 170, ReadOutWidth = 460, ReadOutHeight = 80;

    public static ObjectPropertiesUIHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.Cover(parent, "ObjectPropertiesUIHandler");

        var panel = UIBuilder.Column(root.transform, t.Spacing.Inset, new Padding(t.Spacing.Panel, t.Spacing.Panel, 30, 30), "m_InspectorUI");
        // Anchor and pivot both sit at the top right, so the card extends to the left and
        // downwards. Its height starts at 0 and comes from its rows through FitHeight, and the
        // negative offsets move it inwards and below the top bar.
        var rt = UIBuilder.Place(panel.node, new Vector2(1, 1), new Vector2(Width, 0), new Vector2(-t.Spacing.Inset, -(t.Sizes.TopBar + t.Sizes.BarGap)));
        rt.pivot = new Vector2(1, 1);
        UIBuilder.FitHeight(panel.node);
        var bg = panel.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;

        var header = UIBuilder.Row(panel.transform, t.Spacing.Inset, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: t.Spacing.Row);
        var title = UIBuilder.Label(header.transform, "Transform", t.Text.Title, TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        // The title takes all the spare width, which pushes the close button to the right edge.
        UIBuilder.Prefer(title.node, width: 0, height: 70).flexibleWidth = 1;
        var close = AppWidgets.GlyphButton(header.transform, "\u2715", "CloseButton", t.Palette.Field, t.Palette.Ink, 80);

        // The handler sits on the root, not on the panel, because closing the panel deactivates it
        // and a handler there would stop receiving the gizmo's drag events.
        var h = root.AddComponent<ObjectPropertiesUIHandler>();
        h.m_InspectorUI = panel.node;
        // Closing only hides the panel; the handler keeps its selection and shows it again on
        // reopening.
        close.onClick.AddListener(() => h.InspectorUIState(false));

        var name = Line(panel.transform, "NameRow");
        Caption(name.transform, "Name");
        h.m_TransformnameInputField = UIBuilder.InputField(name.transform, "Name", t, name: "m_TransformnameInputField");
        UIBuilder.Prefer(h.m_TransformnameInputField.node, 0, t.Spacing.Row).flexibleWidth = 1;
        (h.m_Posx, h.m_Posy, h.m_Posz) = Vector(panel.transform, "Position", "m_Pos");
        (h.m_Rotatex, h.m_Rotatey, h.m_Rotatez) = Vector(panel.transform, "Rotation", "m_Rotate");
        (h.m_Scalex, h.m_Scaley, h.m_Scalez) = Vector(panel.transform, "Scale", "m_Scale");
        panel.node.SetActive(false);

        var readOut = UIBuilder.Node("m_DisplacementUI", root.transform);
        var readRt = UIBuilder.Place(readOut, Vector2.zero, new Vector2(ReadOutWidth, ReadOutHeight));
        // With pivot and anchor at the lower left, the box extends up and to the right of the
        // point that PlaceReadOut computes.
        readRt.pivot = Vector2.zero;
        var box = readOut.AddComponent<Image>();
        box.color = t.Palette.Toast;
        box.cornerRadius = t.Radii.Toast;
        // The box appears right beside the pointer, so it must not catch the pointer during a
        // drag; the label on it is set the same way.
        box.raycastTarget = false;
        h.m_DisplacementText = UIBuilder.Label(readOut.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "m_DisplacementText");
        h.m_DisplacementText.wordWrap = false;
        h.m_DisplacementText.raycastTarget = false;
        RectTransform.Of(h.m_DisplacementText.node).Stretch();
        h.m_DisplacementUI = readOut;
        readOut.SetActive(false);
        return h;
    }

    private static HorizontalLayoutGroup Line(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Tight, name, TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        return row;
    }

    /// <summary>
    /// The fixed caption width makes the fields of all four lines start at the same place.
    /// </summary>
    private static void Caption(Transform parent, string text)
    {
        var t = AppTheme.Default;
        var l = UIBuilder.Label(parent, text, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Caption");
        l.wordWrap = false;
        UIBuilder.Prefer(l.node, CaptionWidth, 50);
    }

    /// <summary>
    /// Builds one line and returns its fields in x, y, z order, which the caller unpacks by
    /// position. The prefix and axis form the node name, so "m_Pos" and "x" give "m_Posx", with "X"
    /// as the placeholder.
    /// </summary>
    private static (InputField, InputField, InputField) Vector(Transform parent, string caption, string prefix)
    {
        var t = AppTheme.Default;
        var row = Line(parent, caption);
        Caption(row.transform, caption);
        InputField Field(string axis)
        {
            var f = UIBuilder.InputField(row.transform, axis.ToUpperInvariant(), t, ContentType.DecimalNumber, prefix + axis);
            // Zero preferred width and equal flexible widths split the space beside the caption
            // evenly between the three fields.
            UIBuilder.Prefer(f.node, 0, t.Spacing.Row).flexibleWidth = 1;
            return f;
        }
        // The fields are created from left to right as the tuple is evaluated, and that order is
        // also their order on screen.
        return (Field("x"), Field("y"), Field("z"));
    }
}
