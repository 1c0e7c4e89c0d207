using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The 2D label: a rounded box around one line of text, a leader line behind it that ends in a dot on the
/// annotated point, and an outline that shows while the annotation is edited. The box takes the width of its text.
/// </summary>
public static class LabelUIHandlerLayout
{
    public const float LineWidth = 4f, DotSize = 18f, OutlineWidth = 5f;

    public static LabelUIHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that it wakes with every part wired
        var root = UIBuilder.Node("Label", Node.NewTemplate("Label Parts").transform);
        var group = root.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        var fit = UIBuilder.FitHeight(root);
        fit.horizontalFit = FitMode.PreferredSize;

        // behind the box: the leader line (turned towards the point each frame) and its end dot
        var line = UIBuilder.Image(root.transform, t.Palette.Accent, "Line");
        line.raycastTarget = false;
        UIBuilder.Prefer(line.node).ignoreLayout = true;
        var dot = UIBuilder.Image(line.transform, t.Palette.Accent, "Dot");
        dot.raycastTarget = false;
        dot.cornerRadius = DotSize / 2f;
        var dotRect = UIBuilder.Place(dot.node, new Vector2(0f, 0.5f), new Vector2(DotSize, DotSize));
        dotRect.pivot = new Vector2(0.5f, 0.5f);

        var outline = UIBuilder.Image(root.transform, t.Palette.Accent, "EdgeLine");
        outline.raycastTarget = false;
        outline.cornerRadius = t.Radii.Field + OutlineWidth;
        UIBuilder.Prefer(outline.node).ignoreLayout = true;
        RectTransform.Of(outline.node).Stretch(-OutlineWidth, -OutlineWidth, -OutlineWidth, -OutlineWidth);

        var box = UIBuilder.Image(root.transform, t.Palette.Surface, "Box");
        box.cornerRadius = t.Radii.Field;
        var inner = box.node.AddComponent<HorizontalLayoutGroup>();
        inner.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Tight, t.Spacing.Tight);
        inner.childControlWidth = inner.childControlHeight = true;
        var text = UIBuilder.Label(box.transform, "Label", t.Text.Caption, TextAnchor.MiddleCenter, "Text");
        text.wordWrap = false;

        var button = root.AddComponent<Button>();
        button.targetGraphic = box;
        var label = root.AddComponent<LabelUIHandler>();
        label.PrefabTEXT = text;
        label.BackgroundImage = box;
        label.LineImage = line;
        label.EdgeLine = outline;
        label.LabelButton = button;
        label.imgRect = RectTransform.Of(box.node);
        label.lineWidth = LineWidth;
        line.node.SetActive(false);
        outline.enabled = false;
        root.transform.SetParent(parent, false);
        return label;
    }
}
