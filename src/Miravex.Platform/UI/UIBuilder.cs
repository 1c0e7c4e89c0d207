#nullable disable
namespace Miravex.Platform.UI;

/// <summary>Code-built widgets with plain default looks; layouts and templates are made with these.</summary>
public static class UIBuilder
{
    public static readonly Color Accent = new(0.16f, 0.42f, 0.93f, 1f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>A UI object under a parent (null: a root of the active scene, or a template without an engine).</summary>
    public static Node Node(string name, Transform parent)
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

    public static Label Label(Transform parent, string text, float size = 36f, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, string name = "Label")
    {
        var n = Node(name, parent);
        var l = n.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color ?? Ink; l.alignment = align;
        return l;
    }

    public static Button Button(Transform parent, string text, string name = "Button", Color? background = null, Color? textColor = null, float fontSize = 36f)
    {
        var n = Node(name, parent);
        var img = n.AddComponent<Image>();
        img.color = background ?? Accent;
        img.cornerRadius = 16f;
        var b = n.AddComponent<Button>();
        b.targetGraphic = img;
        var l = Label(n.transform, text, fontSize, textColor ?? Color.white, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(l.node).Stretch(8, 4, 8, 4);
        return b;
    }

    public static InputField InputField(Transform parent, string placeholderText, ContentType type = ContentType.Standard, string name = "InputField", float fontSize = 36f)
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>();
        bg.color = new Color(0.95f, 0.95f, 0.96f, 1f);
        bg.cornerRadius = 10f;
        n.AddComponent<RectMask>(); // long text stays inside the field
        var ph = Label(n.transform, placeholderText, fontSize, new Color(0.55f, 0.55f, 0.58f, 1f), TextAnchor.MiddleLeft, "Placeholder");
        RectTransform.Of(ph.node).Stretch(20, 6, 20, 6);
        var tx = Label(n.transform, "", fontSize, Ink, TextAnchor.MiddleLeft, "Text");
        tx.wordWrap = false;
        RectTransform.Of(tx.node).Stretch(20, 6, 20, 6);
        var f = n.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph.node;
        f.contentType = type;
        f.UpdateLabel();
        return f;
    }

    public static Toggle Toggle(Transform parent, string text, bool on = false, string name = "Toggle")
    {
        var n = Node(name, parent);
        var hit = n.AddComponent<Image>(); hit.color = Color.clear;
        var box = Image(n.transform, new Color(0.85f, 0.85f, 0.88f, 1f), "Background");
        Place(box.node, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(28, 0));
        var check = Image(box.transform, Accent, "Checkmark");
        RectTransform.Of(check.node).Stretch(8, 8, 8, 8);
        var l = Label(n.transform, text, 32f, Ink, TextAnchor.MiddleLeft);
        RectTransform.Of(l.node).Stretch(64, 0, 0, 0);
        var t = n.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = new Color(0.85f, 0.85f, 0.88f, 1f);
        var fill = Image(n.transform, Accent, "Fill");
        var handle = Image(n.transform, Color.white, "Handle");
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
    public static ScrollRect ScrollView(Transform parent, out RectTransform content, string name = "Scroll View", float spacing = 10f)
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = new Color(1, 1, 1, 0.02f);
        var vp = Node("Viewport", n.transform);
        RectTransform.Of(vp).Stretch();
        vp.AddComponent<RectMask>();
        var c = Node("Content", vp.transform);
        content = RectTransform.Of(c);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1); content.sizeDelta = new Vector2(0, 0); content.anchoredPosition = Vector2.zero;
        var vl = c.AddComponent<VerticalLayoutGroup>();
        vl.spacing = spacing; vl.childControlWidth = true; vl.childForceExpandWidth = true;
        c.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var s = n.AddComponent<ScrollRect>();
        s.viewport = RectTransform.Of(vp);
        s.content = content;
        return s;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var n = Node(name, parent);
        var bg = n.AddComponent<Image>(); bg.color = new Color(0.95f, 0.95f, 0.96f, 1f);
        var cap = Label(n.transform, "", 36f, Ink, TextAnchor.MiddleLeft, "Label");
        RectTransform.Of(cap.node).Stretch(20, 0, 20, 0);
        var d = n.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = cap;
        d.AddOptions(options);
        return d;
    }
}
