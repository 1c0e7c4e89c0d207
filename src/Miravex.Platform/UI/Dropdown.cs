using Miravex.Platform.Rendering;

namespace Miravex.Platform.UI;

public sealed class OptionData
{
    public string text;
    /// <summary>Shown beside the text in the caption, or null for none.</summary>
    [SharedOnClone] public Sprite? image;
    public OptionData() : this("") { }
    public OptionData(string text, Sprite? image = null) { this.text = text ?? ""; this.image = image; }
}

/// <summary>
/// A caption that opens a list of options above everything else (its own top canvas layer, behind which a
/// transparent blocker closes the list on a tap elsewhere).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Shows the chosen option's text; null for none.</summary>
    public Label? captionText;
    /// <summary>Shows the chosen option's image; null for none.</summary>
    public Image? captionImage;
    public List<OptionData> options = new();
    public UIEvent<int> onValueChanged = new();
    public float itemHeight = 90f;
    /// <summary>Text of the list items; their distance from the list's sides.</summary>
    public TextStyle itemStyle = Theme.Plain.Text.Body;
    public float itemInset = 20f;
    public Color listColor = Color.white;
    public Color selectedItemColor = Theme.Plain.Palette.Selection;
    /// <summary>Sorting order of the opened list's layer.</summary>
    public const int ListSortingOrder = 30000;
    private int _value;
    [NotCloned] private Node? _list, _blocker;

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool IsExpanded => _list;
    /// <summary>The opened list (null while closed), for tests and styling.</summary>
    public Node? ListNode => _list;

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> opts) { options.AddRange(opts); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var o = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable() { base.OnDisable(); Hide(); }

    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root == null) return;
        float k = root.scaleFactor;
        var me = RectTransform.Of(node).ScreenRect;

        _blocker = UIBuilder.Node("Dropdown Blocker", root.transform);
        var bc = _blocker.AddComponent<Canvas>(); bc.overrideSorting = true; bc.sortingOrder = ListSortingOrder - 1;
        RectTransform.Of(_blocker).Stretch();
        var shade = _blocker.AddComponent<ModalBackdrop>(); shade.color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        _list = UIBuilder.Node("Dropdown List", root.transform);
        var lc = _list.AddComponent<Canvas>(); lc.overrideSorting = true; lc.sortingOrder = ListSortingOrder;
        var lrt = RectTransform.Of(_list);
        lrt.anchorMin = lrt.anchorMax = Vector2.zero;
        lrt.pivot = new Vector2(0, 1);
        float h = options.Count * itemHeight;
        float top = me.yMin / k;
        if (top - h < 0 && me.yMax / k + h <= root.canvasSize.y) top = me.yMax / k + h; // open upwards when below is short
        lrt.anchoredPosition = new Vector2(me.xMin / k, top);
        lrt.sizeDelta = new Vector2(me.width / k, h);
        _list.AddComponent<Image>().color = listColor;
        var vl = _list.AddComponent<VerticalLayoutGroup>();
        vl.childControlWidth = vl.childControlHeight = true; vl.childForceExpandWidth = true;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UIBuilder.Node("Item " + i + ": " + options[i].text, _list.transform);
            item.AddComponent<LayoutElement>().preferredHeight = itemHeight;
            var img = item.AddComponent<Image>();
            img.color = i == _value ? selectedItemColor : listColor;
            var btn = item.AddComponent<Button>();
            btn.onClick.AddListener(() => { Hide(); value = index; });
            var lbl = UIBuilder.Label(item.transform, options[i].text, itemStyle, TextAnchor.MiddleLeft);
            RectTransform.Of(lbl.node).Stretch(itemInset, 0, itemInset, 0);
        }
        vl.ApplyLayout(); // placed before the first hit test, not a frame later
    }

    public void Hide()
    {
        if (_list) EngineObject.Destroy(_list);
        if (_blocker) EngineObject.Destroy(_blocker);
        _list = null; _blocker = null;
    }
}
