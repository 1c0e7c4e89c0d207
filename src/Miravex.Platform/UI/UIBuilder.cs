#nullable enable
using Miravex.Platform.Rendering;
namespace Miravex.Platform.UI;

/// <summary>
/// Code-built widgets; layouts and templates are made with these. Every colour, text style, corner radius and
/// distance comes from the theme the caller passes.
/// </summary>
public static class UIBuilder
{
    // a nearly invisible surface so that a drag anywhere on a scroll view reaches it
    private static readonly Color DragSurface = new(1, 1, 1, 0.02f);

    /// <summary>A UI object under a parent (null: a root of the active scene, or a template without an engine).</summary>
    public static Node Node(string name, Transform? parent)
    {
        Node n;
        if (parent == null) n = new Node(name);
        else
        {
            n = Platform.Node.NewDetached(name);
            n.layer = Layers.UI;
            n.transform.SetParent(parent, false);
        }
        n.layer = Layers.UI;
        RectTransform.Of(n);
        return n;
    }

    /// <summary>A root canvas in the active scene (or a template root when <paramref name="template"/> is set).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool template = false)
    {
        var n = template ? Platform.Node.NewTemplate(name) : new Node(name);
        n.layer = Layers.UI;
        RectTransform.Of(n);
        var c = n.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Place(Node n, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = RectTransform.Of(n);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>The size an element asks of the layout group around it (a value below 0 leaves that axis alone).</summary>
    public static LayoutElement Prefer(Node n, float width = -1, float height = -1)
    {
        var le = n.GetComponent<LayoutElement>() ?? n.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        return le;
    }

    /// <summary>
    /// A stack of rows from the top: each child as wide as the column (less the padding) and as tall as it asks.
    /// </summary>
    public static VerticalLayoutGroup Column(Transform parent, float spacing, Padding padding = default, string name = "Column",
        TextAnchor align = TextAnchor.UpperCenter)
    {
        var g = Node(name, parent).AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing; g.padding = padding; g.childAlignment = align;
        g.childControlWidth = g.childForceExpandWidth = g.childControlHeight = true;
        return g;
    }

    /// <summary>
    /// Children side by side, each as wide as it asks; as tall as the row, or (<paramref name="fillHeight"/> off)
    /// as tall as each asks, lined up by <paramref name="align"/>.
    /// </summary>
    public static HorizontalLayoutGroup Row(Transform parent, float spacing, string name = "Row", TextAnchor align = TextAnchor.MiddleCenter,
        bool fillHeight = true)
    {
        var g = Node(name, parent).AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing; g.childAlignment = align;
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandHeight = fillHeight;
        return g;
    }

    /// <summary>Makes an element as tall as its layout group asks (a column that grows with its text).</summary>
    public static ContentSizeFitter FitHeight(Node n)
    {
        var f = n.GetComponent<ContentSizeFitter>() ?? n.AddComponent<ContentSizeFitter>();
        f.verticalFit = FitMode.PreferredSize;
        return f;
    }

    public static Image Image(Transform parent, Color color, string name = "Image")
    {
        var n = Node(name, parent);
        var img = n.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A full-size panel (stretched over its parent).</summary>
    public static Image Panel(Transform parent, Color color, string name = "Panel")
    {
        var img = Image(parent, color, name);
        RectTransform.Of(img.node).Stretch();
        return img;
    }

    public static Label Label(Transform parent, string text, TextStyle style, TextAnchor align = TextAnchor.MiddleCenter, string name = "Label")
    {
        var n = Node(name, parent);
        var l = n.AddComponent<Label>();
        l.text = text; l.alignment = align;
        Apply(l, style);
        return l;
    }

    /// <summary>Gives a label a text style.</summary>
    public static void Apply(Label l, TextStyle style)
    {
        l.fontSize = style.Size; l.fontStyle = style.Weight; l.color = style.Color;
    }

    /// <summary>A button with a caption; the accent colour unless another background is given.</summary>
    public static Button Button(Transform parent, string text, Theme theme, string name = "Button", Color? background = null, TextStyle? textStyle = null)
    {
        var n = Node(name, parent);
        var img = n.AddComponent<Image>();
        img.color = background ?? theme.Palette.Accent;
        img.cornerRadius = theme.Radii.Button;
        var b = n.AddComponent<Button>();
        b.targetGraphic = img;
        var l = Label(n.transform, text, textStyle ?? theme.Text.Button, TextAnchor.MiddleCenter, "Text");
        float pad = theme.Spacing.Tight;
        RectTransform.Of(l.node).Stretch(pad, pad / 2, pad, pad / 2);
        return b;
    }

    public static InputField InputField(Transform parent, string placeholderText, Theme theme, ContentType type = ContentType.Standard,
        string name = "InputField", TextStyle? style = null)
    {
        var text = style ?? theme.Text.Body;
        float inset = theme.Spacing.Inset;
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>();
        bg.color = theme.Palette.Field;
        bg.cornerRadius = theme.Radii.Field;
        n.AddComponent<RectMask>(); // long text stays inside the field
        var ph = Label(n.transform, placeholderText, text with { Color = theme.Palette.Placeholder }, TextAnchor.MiddleLeft, "Placeholder");
        RectTransform.Of(ph.node).Stretch(inset, inset / 3, inset, inset / 3);
        var tx = Label(n.transform, "", text, TextAnchor.MiddleLeft, "Text");
        tx.wordWrap = false;
        RectTransform.Of(tx.node).Stretch(inset, inset / 3, inset, inset / 3);
        var f = n.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph.node;
        f.contentType = type;
        f.UpdateLabel();
        return f;
    }

    /// <summary>A check box and its caption side by side; in a row the toggle asks for the width of both.</summary>
    public static Toggle Toggle(Transform parent, string text, Theme theme, bool on = false, string name = "Toggle")
    {
        var caption = theme.Text.Caption;
        float box = caption.Size * 1.5f;
        var n = Node(name, parent);
        var hit = n.AddComponent<Image>(); hit.color = Color.clear;
        var row = n.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(4, 0, 0, 0);
        row.spacing = theme.Spacing.Tight * 1.5f;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.childControlWidth = row.childControlHeight = true;
        var bg = Image(n.transform, theme.Palette.Track, "Background");
        Prefer(bg.node, box, box);
        var check = Image(bg.transform, theme.Palette.Accent, "Checkmark");
        float inner = box / 6;
        RectTransform.Of(check.node).Stretch(inner, inner, inner, inner);
        Label(n.transform, text, caption, TextAnchor.MiddleLeft);
        var t = n.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    public static Slider Slider(Transform parent, Theme theme, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = theme.Palette.Track;
        var fill = Image(n.transform, theme.Palette.Accent, "Fill");
        var handle = Image(n.transform, theme.Palette.Surface, "Handle");
        bg.cornerRadius = fill.cornerRadius = handle.cornerRadius = theme.Radii.Field;
        var hrt = RectTransform.Of(handle.node); hrt.sizeDelta = new Vector2(40, 20);
        var s = n.AddComponent<Slider>();
        s.targetGraphic = bg;
        s.fillRect = RectTransform.Of(fill.node);
        s.fillRect.sizeDelta = Vector2.zero;
        s.handleRect = hrt;
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A clipped vertical list: the scroll view, its viewport and a content object with a vertical layout.</summary>
    public static ScrollRect ScrollView(Transform parent, Theme theme, out RectTransform content, string name = "Scroll View", float? spacing = null)
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = DragSurface;
        var vp = Node("Viewport", n.transform);
        RectTransform.Of(vp).Stretch();
        vp.AddComponent<RectMask>();
        var c = Node("Content", vp.transform);
        content = RectTransform.Of(c);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1); content.sizeDelta = new Vector2(0, 0); content.anchoredPosition = Vector2.zero;
        var vl = c.AddComponent<VerticalLayoutGroup>();
        vl.spacing = spacing ?? theme.Spacing.List; vl.childControlWidth = true; vl.childForceExpandWidth = true;
        vl.childControlHeight = true; // rows take the height they ask for (a layout element), not whatever they were made with
        FitHeight(c);
        var s = n.AddComponent<ScrollRect>();
        s.viewport = RectTransform.Of(vp);
        s.content = content;
        return s;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, Theme theme, string name = "Dropdown")
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = theme.Palette.Field;
        bg.cornerRadius = theme.Radii.Field;
        var cap = Label(n.transform, "", theme.Text.Body, TextAnchor.MiddleLeft, "Label");
        RectTransform.Of(cap.node).Stretch(theme.Spacing.Inset, 0, theme.Spacing.Inset, 0);
        var d = n.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = cap;
        d.itemStyle = theme.Text.Body;
        d.itemInset = theme.Spacing.Inset;
        d.listColor = theme.Palette.Surface;
        d.selectedItemColor = theme.Palette.Selection;
        d.AddOptions(options);
        return d;
    }

    /// <summary>
    /// A card: a column on the surface colour, centred in its parent, as tall as its rows (by default as wide as the
    /// theme's content, with the panel's padding and the gap between its rows).
    /// </summary>
    public static VerticalLayoutGroup Card(Transform parent, Theme theme, string name = "Card", float width = -1, float spacing = -1, float padding = -1)
    {
        var card = Column(parent, spacing < 0 ? theme.Spacing.Gap : spacing, new Padding(padding < 0 ? theme.Spacing.Panel : padding), name);
        var bg = card.node.AddComponent<Image>();
        bg.color = theme.Palette.Surface;
        bg.cornerRadius = theme.Radii.Panel;
        Place(card.node, new Vector2(0.5f, 0.5f), new Vector2(width < 0 ? theme.Sizes.Content : width, 0));
        FitHeight(card.node);
        return card;
    }

    /// <summary>
    /// A waiting box: a line of toast text on the toast colour in the middle of its parent, as tall as its text;
    /// whatever the caller adds to the label's parent stacks under it.
    /// </summary>
    public static Label WaitBox(Transform parent, string text, Theme theme, float width = -1, string name = "Box")
    {
        float w = width < 0 ? theme.Sizes.Wait : width;
        var box = Column(parent, theme.Spacing.Inset, new Padding(theme.Spacing.Panel, theme.Spacing.Panel, theme.Spacing.Gap, theme.Spacing.Gap), name,
            TextAnchor.MiddleCenter);
        var bg = box.node.AddComponent<Image>();
        bg.color = theme.Palette.Toast;
        bg.cornerRadius = theme.Radii.Toast;
        Place(box.node, new Vector2(0.5f, 0.5f), new Vector2(w, 0));
        FitHeight(box.node);
        var label = Label(box.transform, text, theme.Text.Toast, TextAnchor.MiddleCenter, "Text");
        // lines are measured at the box's width from the first layout on
        RectTransform.Of(label.node).sizeDelta = new Vector2(w - 2 * theme.Spacing.Panel, 0);
        return label;
    }

    /// <summary>A sheet on the surface colour standing on the bottom edge of its parent, as tall as its rows.</summary>
    public static VerticalLayoutGroup BottomSheet(Transform parent, Theme theme, float width, string name)
    {
        var sheet = Column(parent, theme.Spacing.Inset, new Padding(theme.Spacing.Panel, theme.Spacing.Panel, 30, 30), name);
        var rt = Place(sheet.node, new Vector2(0.5f, 0), new Vector2(width, 0));
        rt.pivot = new Vector2(0.5f, 0);
        FitHeight(sheet.node);
        var bg = sheet.node.AddComponent<Image>();
        bg.color = theme.Palette.Surface;
        bg.cornerRadius = theme.Radii.Panel;
        return sheet;
    }

    /// <summary>A tile of a fixed size that is one button: a rounded background the press tints; its parts go on top of it.</summary>
    public static Button Tile(Transform parent, Vector2 size, Color color, float cornerRadius, string name)
    {
        var root = Node(name, parent);
        Place(root, new Vector2(0.5f, 0.5f), size);
        Prefer(root, size.x, size.y);
        var bg = root.AddComponent<Image>();
        bg.color = color;
        bg.cornerRadius = cornerRadius;
        var button = root.AddComponent<Button>();
        button.targetGraphic = bg;
        return button;
    }

    /// <summary>A hidden shade over its whole parent with one line of toast text in the middle, shown while work runs.</summary>
    public static Node BusyShade(Transform parent, string text, Theme theme, string name)
    {
        var shade = Node(name, parent);
        RectTransform.Of(shade).Stretch();
        shade.AddComponent<ModalBackdrop>().color = theme.Palette.Backdrop;
        var label = Label(shade.transform, text, theme.Text.Toast, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(label.node).Stretch();
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// A square button showing one glyph, as large as the button allows; a disc unless a corner radius is given.
    /// </summary>
    public static Button GlyphButton(Transform parent, string glyph, Theme theme, Color background, Color ink, float size = -1, string name = "GlyphButton",
        float cornerRadius = -1)
    {
        float s = size < 0 ? theme.Sizes.Tool : size;
        var n = Node(name, parent);
        Place(n, new Vector2(0.5f, 0.5f), new Vector2(s, s));
        Prefer(n, s, s);
        var bg = n.AddComponent<Image>();
        bg.color = background;
        bg.cornerRadius = cornerRadius < 0 ? s / 2f : cornerRadius;
        var b = n.AddComponent<Button>();
        b.targetGraphic = bg;
        var l = Label(n.transform, glyph, GlyphStyle(theme, s) with { Color = ink }, TextAnchor.MiddleCenter, "Glyph");
        l.wordWrap = false;
        RectTransform.Of(l.node).Stretch();
        return b;
    }

    /// <summary>
    /// A glyph on a surface disc that is filled with the selection colour while it is on; joins <paramref name="group"/>
    /// (or none), off.
    /// </summary>
    public static Toggle GlyphToggle(Transform parent, string glyph, Theme theme, ToggleGroup? group = null, float size = -1, string name = "GlyphToggle")
    {
        float s = size < 0 ? theme.Sizes.Tool : size, ring = theme.Spacing.Tight * 0.75f;
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>();
        bg.color = theme.Palette.Surface;
        bg.cornerRadius = s / 2f;
        var on = Image(n.transform, theme.Palette.Selection, "On");
        on.cornerRadius = s / 2f - ring;
        on.raycastTarget = false;
        RectTransform.Of(on.node).Stretch(ring, ring, ring, ring);
        var l = Label(n.transform, glyph, GlyphStyle(theme, s), TextAnchor.MiddleCenter, "Glyph");
        l.wordWrap = false;
        RectTransform.Of(l.node).Stretch();
        var toggle = n.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = on;
        if (group != null) toggle.SetGroup(group);
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    // the largest text whose line fits the button (a line is about 1.2 times its size): the title's needs 60 units
    private static TextStyle GlyphStyle(Theme theme, float size) =>
        new[] { theme.Text.Title, theme.Text.Body }.FirstOrDefault(s => s.Size * 1.2f <= size) ?? theme.Text.Caption;

    /// <summary>
    /// A colour picker filling its object (size it with <see cref="Place"/> or anchors): the saturation and value
    /// square on top, below it the hue strip and the alpha strip side by side with the preview. Markers show the
    /// colour's place in each; the theme gives the distances, the marker rings and the frame.
    /// </summary>
    public static ColorPicker ColorPicker(Transform parent, Theme theme, string name = "ColorPicker")
    {
        float bar = theme.Spacing.Row * 0.44f, gap = theme.Spacing.Tight * 2f, previewWidth = bar * 2f + gap;
        var n = Node(name, parent);
        var picker = n.AddComponent<ColorPicker>();

        var sv = Area(n.transform, "SaturationValue", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, bar * 2f + gap * 2f), Vector2.zero);
        picker.saturationValueArea = RectTransform.Of(sv);
        picker.hueBase = Cover(sv.transform, "Hue", null, Color.red, raycast: true);
        Cover(sv.transform, "Saturation", PickerTextures.WhiteRamp, Color.white);
        Cover(sv.transform, "Value", PickerTextures.BlackRamp, Color.white);
        float ringSize = bar * 1.1f;
        var ring = Marker(sv.transform, "Marker", new Vector2(ringSize, ringSize), theme.Palette.Ink, ringSize / 2f);
        float whiteSize = ringSize - 6f, fillSize = ringSize * 0.55f;
        var white = Marker(ring.transform, "Ring", new Vector2(whiteSize, whiteSize), theme.Palette.Surface, whiteSize / 2f);
        picker.markerFill = Marker(white.transform, "Fill", new Vector2(fillSize, fillSize), Color.white, fillSize / 2f);
        picker.saturationValueMarker = RectTransform.Of(ring.node);

        var hue = Area(n.transform, "HueStrip", Vector2.zero, new Vector2(1, 0), new Vector2(0, bar + gap), new Vector2(-(previewWidth + gap), bar * 2f + gap));
        picker.hueArea = RectTransform.Of(hue);
        Cover(hue.transform, "Hues", PickerTextures.HueRamp, Color.white, raycast: true);
        picker.hueMarker = StripMarker(hue.transform, bar, theme);

        var alpha = Area(n.transform, "AlphaStrip", Vector2.zero, new Vector2(1, 0), Vector2.zero, new Vector2(-(previewWidth + gap), bar));
        picker.alphaArea = RectTransform.Of(alpha);
        Cover(alpha.transform, "Checker", PickerTextures.Checker, Color.white, raycast: true);
        picker.alphaRamp = Cover(alpha.transform, "Alpha", PickerTextures.AlphaRamp, Color.white);
        picker.alphaMarker = StripMarker(alpha.transform, bar, theme);

        var preview = Area(n.transform, "Preview", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-previewWidth, 0), new Vector2(0, bar * 2f + gap));
        Cover(preview.transform, "Checker", PickerTextures.SquareChecker, Color.white);
        picker.preview = Cover(preview.transform, "Colour", null, Color.white);

        picker.SetColorWithoutNotify(Color.white);
        return picker;
    }

    /// <summary>A child between two anchors, its corners moved by the offsets (canvas units).</summary>
    private static Node Area(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var n = Node(name, parent);
        var rt = RectTransform.Of(n);
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = offsetMax - offsetMin;
        rt.anchoredPosition = (offsetMin + offsetMax) * 0.5f;
        return n;
    }

    /// <summary>An image over the whole of its parent; only the first layer of an area takes the presses.</summary>
    private static Image Cover(Transform parent, string name, Texture2D? texture, Color color, bool raycast = false)
    {
        var img = Panel(parent, color, name);
        img.texture = texture;
        img.raycastTarget = raycast;
        return img;
    }

    private static Image Marker(Transform parent, string name, Vector2 size, Color color, float radius)
    {
        var img = Image(parent, color, name);
        img.cornerRadius = radius;
        img.raycastTarget = false;
        var rt = RectTransform.Of(img.node);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        return img;
    }

    private static RectTransform StripMarker(Transform strip, float bar, Theme theme)
    {
        var frame = Marker(strip, "Marker", new Vector2(16, bar + 12), theme.Palette.Ink, 4f);
        Marker(frame.transform, "Handle", new Vector2(8, bar + 4), theme.Palette.Surface, 3f);
        return RectTransform.Of(frame.node);
    }
}
