using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The parts the editor's screens and panels are made of, with the theme's looks: bar buttons, bars, corners, cards and text buttons.</summary>
internal static class EditorForms
{
    /// <summary>The bars and the controls over the view keep this far from the window's edges.</summary>
    internal static float EdgeInset => AppTheme.Default.Spacing.Inset;

    /// <summary>The height of a line of caption text beside the controls.</summary>
    internal const float CaptionHeight = 50;

    /// <summary>A button of the bottom bar: a glyph over a caption.</summary>
    internal static Button BarButton(Transform parent, string glyph, string caption, string name)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(parent, 0, new Padding(0, 0, 6, 4), name, TextAnchor.MiddleCenter);
        UIBuilder.Prefer(column.node, 140, t.Sizes.BottomBar - 20);
        var bg = column.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Button;
        var b = column.node.AddComponent<Button>();
        var g = UIBuilder.Label(column.transform, glyph, t.Text.Title with { Color = t.Palette.Accent }, TextAnchor.MiddleCenter, "Glyph");
        g.wordWrap = false;
        // the state shows in the glyph: a grey box behind a bright glyph reads as the chosen tab, not as unusable
        b.targetGraphic = g;
        UIBuilder.Prefer(g.node, height: 62);
        var c = UIBuilder.Label(column.transform, caption, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "Caption");
        c.wordWrap = false;
        UIBuilder.Prefer(c.node, height: 44);
        return b;
    }

    /// <summary>Stretched along the top (or bottom) edge of its parent at the given height, <paramref name="y"/> in from it.</summary>
    internal static RectTransform Bar(Node n, bool top, float height, float y = 0)
    {
        var rt = RectTransform.Of(n);
        rt.anchorMin = new Vector2(0, top ? 1 : 0);
        rt.anchorMax = new Vector2(1, top ? 1 : 0);
        rt.pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, y);
        return rt;
    }

    /// <summary>
    /// A list that scrolls sideways inside <paramref name="holder"/>: a masked viewport (<paramref name="inset"/> in from
    /// its left and right) and a row as wide as its items, whose items a drag reorders.
    /// </summary>
    internal static HorizontalLayoutGroup SidewaysList(Node holder, float spacing, string contentName, out ReorderableList list, out ScrollRect scroll,
        float inset = 0, Padding padding = default)
    {
        var viewport = UIBuilder.Node("Viewport", holder.transform);
        RectTransform.Of(viewport).Stretch(inset, 0, inset, 0);
        viewport.AddComponent<RectMask>();
        var content = UIBuilder.Row(viewport.transform, spacing, contentName, TextAnchor.MiddleLeft);
        content.padding = padding;
        var crt = RectTransform.Of(content.node);
        crt.anchorMin = new Vector2(0, 0);
        crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 0.5f);
        crt.sizeDelta = Vector2.zero;
        var fit = content.node.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.Unconstrained;
        list = content.node.AddComponent<ReorderableList>();
        list.horizontal = true;
        scroll = holder.AddComponent<ScrollRect>();
        scroll.viewport = RectTransform.Of(viewport);
        scroll.content = crt;
        scroll.horizontal = true;
        scroll.vertical = false;
        return content;
    }

    /// <summary>Placed by its bottom-left (or, right, bottom-right) corner at a height above the window's bottom.</summary>
    internal static void Corner(Node n, bool right, Vector2 size, float fromBottom)
    {
        var rt = UIBuilder.Place(n, new Vector2(right ? 1 : 0, 0), size, new Vector2(right ? -EdgeInset : EdgeInset, fromBottom));
        rt.pivot = new Vector2(right ? 1 : 0, 0);
    }

    /// <summary>A button with a caption, as tall as a row (as wide as given).</summary>
    internal static Button TextButton(Transform parent, string text, string name, float width, Color? background = null)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, background);
        UIBuilder.Prefer(b.node, width, t.Spacing.Row);
        return b;
    }

    /// <summary>A shade over the window that closes what lies above it when tapped.</summary>
    internal static Button Backdrop(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node(name, parent);
        RectTransform.Of(n).Stretch();
        var shade = n.AddComponent<ModalBackdrop>();
        shade.color = t.Palette.Backdrop;
        var b = n.AddComponent<Button>();
        b.targetGraphic = shade;
        return b;
    }

    /// <summary>A card in the middle of the window over a shade, with a title.</summary>
    internal static Transform Card(Transform parent, string title, out Button shade)
    {
        var t = AppTheme.Default;
        shade = Backdrop(parent, "Shade");
        var card = AppWidgets.Card(parent);
        var l = UIBuilder.Label(card.transform, title, t.Text.Title, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(l.node).sizeDelta = new Vector2(t.Sizes.Content - 2 * t.Spacing.Panel, 0);
        return card.transform;
    }
}
