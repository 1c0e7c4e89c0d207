using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The annotation panel's widgets: the texts, fonts, offsets, card sizes and positions, plus-button size,
/// the four colour swatches with the one colour picker, and the picture button, in groups that the annotation
/// service shows per label type. Every control passes its edit to the scene's annotation service.
/// </summary>
public class AnnotationEditorPanel : Component
{
    public InputField AnnotationText, AnnotationHeadingText;
    public Dropdown AnnotationTextFontSelect, AnnotationHeadingTextFontSelect;
    public InputField XOffset, YOffset;
    public InputField AnnotationXPos, AnnotationYPos;
    public InputField AnnotationwidthSize, AnnotationheightSize;
    public InputField AnnotationPlusWidth, AnnotationPlusHeight;
    public Button AnnotationTexture;
    public Label Offsettext;
    /// <summary>The offset inputs with their caption (screen labels only).</summary>
    public Node OffsetGroup;
    public Node Headingsettext, LableSizeTxt, HeadingColorcomp, HeadingColorBGcomp, AnnotationPluscomp;
    public ColorPicker AnnotationTextColorPicker;
    public Image AnnotationTextColorShower, AnnotationHeadingTextColorShower, AnnotationTextDatBGColorShower, AnnotationHeadingBGTextColorShower;
    /// <summary>The four swatch buttons in colour-kind order: body text, heading text, body background, heading background.</summary>
    public List<Button> ColorKindButtons = new();
    public Button ClosePanel;

    [NotCloned] private AnnotationUIHandler _handler;

    /// <summary>The annotation service the panel edits through: the one it is attached to, else the scene's.</summary>
    public AnnotationUIHandler Handler => _handler ? _handler : AnnotationUIHandler.Instance;

    /// <summary>Makes this the panel of an annotation service (none: the scene's, when there is one).</summary>
    public void Attach(AnnotationUIHandler handler)
    {
        _handler = handler;
        if (handler) handler.AnnotationEditorObj = this;
    }

    /// <summary>Shows the groups of a label type (0 a screen label, n a card of template n) and sets the body text's length.</summary>
    public void ShowGroupsFor(int type)
    {
        bool card = type >= 1, rich = type >= 2;
        if (AnnotationText)
            AnnotationText.characterLimit = !card ? AnnotationUIHandler.ScreenLabelCharacters
                : type == 1 ? AnnotationUIHandler.SmallCardCharacters : AnnotationUIHandler.CardCharacters;
        Show(OffsetGroup, !card);
        Show(Headingsettext, rich);
        if (AnnotationHeadingTextFontSelect) Show(AnnotationHeadingTextFontSelect.transform.parent?.node, rich);
        Show(LableSizeTxt, card);
        Show(HeadingColorcomp, rich);
        Show(HeadingColorBGcomp, rich);
        Show(AnnotationTexture ? AnnotationTexture.node : null, rich);
        Show(AnnotationPluscomp, type is 1 or 2);
    }

    private static void Show(Node n, bool on)
    {
        if (n) n.SetActive(on);
    }

    /// <summary>Binds every control to its edit; the layout calls it once, when the panel is whole.</summary>
    internal void Wire()
    {
        OnEnd(AnnotationText, h => h.TryUpdateAnnoatationData());
        OnEnd(AnnotationHeadingText, h => h.TryUpdateAnnoatationHeadingData());
        OnEnd(XOffset, h => h.TryUpdateAnnoatationXOffset());
        OnEnd(YOffset, h => h.TryUpdateAnnoatationYOffset());
        OnEnd(AnnotationwidthSize, h => h.TryUpdateAnnoatationWidth());
        OnEnd(AnnotationheightSize, h => h.TryUpdateAnnoatationHeight());
        OnEnd(AnnotationXPos, h => h.TryUpdateAnnotationPosX());
        OnEnd(AnnotationYPos, h => h.TryUpdateAnnotationPosy());
        OnEnd(AnnotationPlusWidth, h => h.TryUpdateAnnotationPlusWidth());
        OnEnd(AnnotationPlusHeight, h => h.TryUpdateAnnotationPlusHight());
        if (AnnotationTextFontSelect) AnnotationTextFontSelect.onValueChanged.AddListener(i => Handler?.TryUpdateAnnotationFont(i));
        if (AnnotationHeadingTextFontSelect) AnnotationHeadingTextFontSelect.onValueChanged.AddListener(i => Handler?.TryUpdateAnnotationheadingFont(i));
        for (int i = 0; i < ColorKindButtons.Count; i++)
        {
            int kind = i;
            if (ColorKindButtons[i]) ColorKindButtons[i].onClick.AddListener(() => Handler?.SelectColorChangeType(kind));
        }
        if (AnnotationTexture) AnnotationTexture.onClick.AddListener(() => Handler?.TryUpdateLableTexture());
        if (ClosePanel) ClosePanel.onClick.AddListener(Close);
    }

    private void Close()
    {
        var h = Handler;
        if (h) h.DisableAnnotationEditor();
        else AnnotationEditor.Current?.AnnotationEditorObjState(false);
    }

    private void OnEnd(InputField field, Action<AnnotationUIHandler> edit)
    {
        if (field) field.onEndEdit.AddListener(_ =>
        {
            var h = Handler;
            if (h) edit(h);
        });
    }

    // the picker edits the label only while the panel is open
    protected override void OnEnable()
    {
        if (!AnnotationTextColorPicker) return;
        AnnotationTextColorPicker.onColorChanged.AddListener(Preview);
        AnnotationTextColorPicker.onColorCommitted.AddListener(Commit);
    }

    protected override void OnDisable()
    {
        if (!AnnotationTextColorPicker) return;
        AnnotationTextColorPicker.onColorChanged.RemoveListener(Preview);
        AnnotationTextColorPicker.onColorCommitted.RemoveListener(Commit);
    }

    private void Preview(Color c) => Handler?.onColorPriview(c);

    private void Commit(Color c) => Handler?.OnColorUpdated(c);
}
