using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>Which colour of the annotation the panel's one colour picker edits.</summary>
public enum AnnotationPanelComponenets
{
    Data = 0,
    Heading = 1,
    DataBG = 2,
    HeadingBg = 3,
}

/// <summary>
/// The annotation panel's edits: each input applies to the selected annotation and marks the experience as
/// changed; font, committed colour and picture changes are recorded as one undo step each.
/// </summary>
public partial class AnnotationUIHandler
{
    /// <summary>The tag of the panel's controls: a press on one of them keeps the panel open.</summary>
    public const string PanelTag = "AnnotationEditor";
    public const string XOffsetErrorLine = "======================", YOffsetErrorLine = "===============";
    /// <summary>Body text length per label state: a screen label, a type 1 card, any other card.</summary>
    public const int ScreenLabelCharacters = 25, SmallCardCharacters = 13, CardCharacters = 35;

    /// <summary>The panel's widgets; null where no panel is built (the player, headless factories).</summary>
    public AnnotationEditorPanel AnnotationEditorObj;
    public int MinValue = -200, MaxValue = 200;
    public AnnotationPanelComponenets ColorChangeType;
    /// <summary>The snapshots before and after the last recorded change.</summary>
    public List<Annotation> FromUndoVal = new(), ToUndoVal = new();

    // the panel is built beside the factory, in either order: the first look finds it in the scene
    private AnnotationEditorPanel P
    {
        get
        {
            if (!AnnotationEditorObj) AnnotationEditorObj = FindObjectsOfType<AnnotationEditorPanel>(true).FirstOrDefault(p => p.node.scene == node.scene);
            return AnnotationEditorObj;
        }
    }

    // ------------------------------------------------------------------ groups

    /// <summary>Shows the panel's groups for a label type (0 a screen label) and sets the body text's length.</summary>
    public void ShowGroupsFor(int type)
    {
        var p = P;
        if (p) p.ShowGroupsFor(type);
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Loads the annotation's properties into the panel. Its colours are applied without marking the
    /// experience as changed: choosing a label to edit is no edit.
    /// </summary>
    private void LoadIntoPanel(Annotation a)
    {
        var p = P;
        if (!p || !a) return;
        SetField(p.AnnotationText, a.AnnottaionName ?? "");
        SetField(p.XOffset, PanelNumbers.Format(a.offset.x));
        SetField(p.YOffset, PanelNumbers.Format(a.offset.y));
        LoadColor(AnnotationPanelComponenets.Data, a.AnnotationDataTextColor);
        LoadColor(AnnotationPanelComponenets.DataBG, a.AnnotationDataTextBGColor);
        SetChooser(p.AnnotationTextFontSelect, a.AnnotationFont);
        if (AnnotationType > 0)
        {
            SetField(p.AnnotationwidthSize, PanelNumbers.Format(a.AnnotationWidth));
            SetField(p.AnnotationheightSize, PanelNumbers.Format(a.AnnotationHeight));
            SetField(p.AnnotationXPos, PanelNumbers.Format(a.AnnotationLablepositionx));
            SetField(p.AnnotationYPos, PanelNumbers.Format(a.AnnotationLablepositiony));
            SetField(p.AnnotationPlusWidth, PanelNumbers.Format(a.AnnotationplusButtonWidth));
            SetField(p.AnnotationPlusHeight, PanelNumbers.Format(a.AnnotationplusButtonHeight));
        }
        if (AnnotationType > 1)
        {
            SetField(p.AnnotationHeadingText, a.AnnottaionHeadingText ?? "");
            LoadColor(AnnotationPanelComponenets.Heading, a.AnnotationHeadingTextColor);
            LoadColor(AnnotationPanelComponenets.HeadingBg, a.AnnotationHeadingTextBGColor);
            SetChooser(p.AnnotationHeadingTextFontSelect, a.AnnotationHeadingFont);
        }
    }

    private void LoadColor(AnnotationPanelComponenets kind, Color color)
    {
        var swatch = Swatch(kind);
        if (swatch) swatch.color = color;
        ColorChangeType = kind;
        if (P && P.AnnotationTextColorPicker) P.AnnotationTextColorPicker.SetColorWithoutNotify(color);
        ApplyColor(color, store: true, mark: false);
    }

    private static void SetField(InputField field, string text)
    {
        if (field) field.SetTextWithoutNotify(text);
    }

    private void SetChooser(Dropdown chooser, AnnotationFontAsset font)
    {
        if (!chooser) return;
        int i = font == null ? -1 : AllFonts.IndexOf(font);
        chooser.SetValueWithoutNotify(Math.Max(0, i));
    }

    // ------------------------------------------------------------------ colours

    /// <summary>The swatch of a colour kind.</summary>
    public Image Swatch(AnnotationPanelComponenets kind)
    {
        var p = P;
        if (!p) return null;
        return kind switch
        {
            AnnotationPanelComponenets.Data => p.AnnotationTextColorShower,
            AnnotationPanelComponenets.Heading => p.AnnotationHeadingTextColorShower,
            AnnotationPanelComponenets.DataBG => p.AnnotationTextDatBGColorShower,
            _ => p.AnnotationHeadingBGTextColorShower,
        };
    }

    /// <summary>The picker now edits colour kind <paramref name="i"/> and shows that kind's colour.</summary>
    public void SelectColorChangeType(int i)
    {
        if (i < 0 || i > 3) { Log.Warning($"AnnotationUIHandler: there is no colour kind {i}."); return; }
        ColorChangeType = (AnnotationPanelComponenets)i;
        var swatch = Swatch(ColorChangeType);
        if (swatch && P.AnnotationTextColorPicker) P.AnnotationTextColorPicker.SetColorWithoutNotify(swatch.color);
    }

    /// <summary>The picker's live colour: shown on the label, not kept and not recorded.</summary>
    public void onColorPriview(Color color) => ApplyColor(color, store: false, mark: true);

    /// <summary>The picker's committed colour: kept and recorded as one undo step.</summary>
    public void OnColorUpdated(Color color)
    {
        if (!selectedAnnoatation) return;
        AddUndo(ColourProperty(ColorChangeType));
        ApplyColor(color, store: true, mark: true);
        AddRedo();
    }

    private static AnnotationProperty ColourProperty(AnnotationPanelComponenets kind) => kind switch
    {
        AnnotationPanelComponenets.Data => AnnotationProperty.TextColor,
        AnnotationPanelComponenets.Heading => AnnotationProperty.HeadingColor,
        AnnotationPanelComponenets.DataBG => AnnotationProperty.BackgroundColor,
        _ => AnnotationProperty.HeadingBackgroundColor,
    };

    private void ApplyColor(Color color, bool store, bool mark)
    {
        var swatch = Swatch(ColorChangeType);
        if (swatch) swatch.color = color;
        var a = selectedAnnoatation;
        if (!a) return;
        switch (ColorChangeType)
        {
            case AnnotationPanelComponenets.Data: a.UpdateLableDataTextColor(color, store); break;
            case AnnotationPanelComponenets.Heading: a.UpdateLableHeadingTextColor(color, store); break;
            case AnnotationPanelComponenets.DataBG: a.UpdateLableDataTextBGColor(color, store); break;
            default: a.UpdateLableHeadingTextBGColor(color, store); break;
        }
        if (mark) MarkChanged();
    }

    private static void MarkChanged() => AnnotationEditor.Current?.SaveNewEdits();

    // ------------------------------------------------------------------ texts and numbers

    public void TryUpdateAnnoatationData()
    {
        if (!selectedAnnoatation || !P || !P.AnnotationText) return;
        selectedAnnoatation.UpdateAnnoatationData(P.AnnotationText.text);
        MarkChanged();
    }

    public void TryUpdateAnnoatationHeadingData()
    {
        if (!selectedAnnoatation || !P || !P.AnnotationHeadingText) return;
        selectedAnnoatation.UpdateHeadingData(P.AnnotationHeadingText.text);
        MarkChanged();
    }

    public void TryUpdateAnnoatationXOffset() =>
        TryOffset(P ? P.XOffset : null, XOffsetErrorLine, a => a.offset.x, (a, v) => a.UpdateAnnoatationXOffset(v));

    public void TryUpdateAnnoatationYOffset() =>
        TryOffset(P ? P.YOffset : null, YOffsetErrorLine, a => a.offset.y, (a, v) => a.UpdateAnnoatationYOffset(v));

    private void TryOffset(InputField field, string errorLine, Func<Annotation, float> current, Action<Annotation, float> apply)
    {
        var a = selectedAnnoatation;
        if (!a || !field) return;
        if (!PanelNumbers.TryParse(field.text, out float value))
        {
            Log.Info($"{errorLine} '{field.text}' is not a number");
            // the field shows what the label keeps
            field.SetTextWithoutNotify(PanelNumbers.Format(current(a)));
            return;
        }
        if (value < MinValue || value > MaxValue)
        {
            value = value < MinValue ? MinValue : MaxValue;
            field.SetTextWithoutNotify(PanelNumbers.Format(value));
        }
        apply(a, value);
        MarkChanged();
    }

    public void TryUpdateAnnoatationWidth() =>
        TryNumber(P ? P.AnnotationwidthSize : null, a => a.AnnotationWidth, (a, v) => a.UpdateLableWidth(v, true));

    public void TryUpdateAnnoatationHeight() =>
        TryNumber(P ? P.AnnotationheightSize : null, a => a.AnnotationHeight, (a, v) => a.UpdateLableHeight(v, true));

    public void TryUpdateAnnotationPosX() =>
        TryNumber(P ? P.AnnotationXPos : null, a => a.AnnotationLablepositionx, (a, v) => a.UpdateLablePositionx(v, true));

    public void TryUpdateAnnotationPosy() =>
        TryNumber(P ? P.AnnotationYPos : null, a => a.AnnotationLablepositiony, (a, v) => a.UpdateLablePositiony(v, true));

    public void TryUpdateAnnotationPlusWidth() =>
        TryNumber(P ? P.AnnotationPlusWidth : null, a => a.AnnotationplusButtonWidth, (a, v) => a.UpdatePlusButtonWidth(v));

    public void TryUpdateAnnotationPlusHight() =>
        TryNumber(P ? P.AnnotationPlusHeight : null, a => a.AnnotationplusButtonHeight, (a, v) => a.UpdatePlusButtonHeight(v));

    private void TryNumber(InputField field, Func<Annotation, float> current, Action<Annotation, float> apply)
    {
        var a = selectedAnnoatation;
        if (!a || !field) return;
        if (!PanelNumbers.TryParse(field.text, out float value))
        {
            field.SetTextWithoutNotify(PanelNumbers.Format(current(a)));
            return;
        }
        apply(a, value);
        MarkChanged();
    }

    // ------------------------------------------------------------------ fonts and picture

    /// <summary>The body font from <see cref="AllFonts"/>, recorded as one undo step; an index outside the list changes nothing.</summary>
    public void TryUpdateAnnotationFont(int i)
    {
        if (!selectedAnnoatation || !ValidFont(i)) return;
        AddUndo(AnnotationProperty.Font);
        selectedAnnoatation.UpdateLableDataFont(AllFonts[i]);
        MarkChanged();
        AddRedo();
    }

    /// <summary>The heading font; not recorded for undo.</summary>
    public void TryUpdateAnnotationheadingFont(int i)
    {
        if (!selectedAnnoatation || !ValidFont(i)) return;
        selectedAnnoatation.UpdateLableHeadingFont(AllFonts[i]);
        MarkChanged();
    }

    private bool ValidFont(int i)
    {
        if (i >= 0 && i < AllFonts.Count && AllFonts[i] != null) return true;
        Log.Warning($"AnnotationUIHandler: there is no font {i} (of {AllFonts.Count}).");
        return false;
    }

    /// <summary>
    /// Has the card open the gallery for a new picture. The step is recorded when a picture has been applied,
    /// so that its redo value is the new picture; choosing nothing records nothing.
    /// </summary>
    public void TryUpdateLableTexture()
    {
        var a = selectedAnnoatation;
        if (!a || !a.LabelReference3D) return;
        var before = Snapshot(a, AnnotationProperty.Picture);
        a.LabelReference3D.importAssetIcon(() =>
        {
            if (!a) return;
            FromUndoVal = new List<Annotation> { before };
            AllSelectedObj = new List<Annotation> { a };
            MarkChanged();
            ToUndoVal = new List<Annotation> { Snapshot(a, AnnotationProperty.Picture) };
            AddUndoRedo(a);
        });
    }

    // ------------------------------------------------------------------ undo steps

    /// <summary>The snapshot before a change of that property.</summary>
    public void AddUndo(AnnotationProperty property)
    {
        _recording = property;
        FromUndoVal = new List<Annotation> { Snapshot(selectedAnnoatation, property) };
    }

    /// <summary>The snapshot after the change, then the step.</summary>
    public void AddRedo()
    {
        ToUndoVal = new List<Annotation> { Snapshot(selectedAnnoatation, _recording) };
        AddUndoRedo();
    }

    /// <summary>Records the step on the editor's current slide.</summary>
    public void AddUndoRedo() => AddUndoRedo(selectedAnnoatation);

    private void AddUndoRedo(Annotation target)
    {
        if (!target) return;
        AnnotationEditor.Current?.AddLabelUndoStep(new List<Annotation>(AllSelectedObj), FromUndoVal, ToUndoVal);
    }

    private AnnotationProperty _recording;

    /// <summary>A copy of the annotation's label properties, on no scene object, naming the property it is kept for.</summary>
    public static AnnotationUndoValue Snapshot(Annotation a, AnnotationProperty property)
    {
        var s = Node.NewTemplate("Annotation snapshot").AddComponent<AnnotationUndoValue>();
        s.ChangedProperty = property;
        if (!a) return s;
        s.AnnottaionName = a.AnnottaionName;
        s.AnnottaionHeadingText = a.AnnottaionHeadingText;
        s.AnnotationTextureData = a.AnnotationTextureData;
        s.AnnotationWidth = a.AnnotationWidth;
        s.AnnotationHeight = a.AnnotationHeight;
        s.AnnotationLablepositionx = a.AnnotationLablepositionx;
        s.AnnotationLablepositiony = a.AnnotationLablepositiony;
        s.AnnotationplusButtonWidth = a.AnnotationplusButtonWidth;
        s.AnnotationplusButtonHeight = a.AnnotationplusButtonHeight;
        s.AnnotationFont = a.AnnotationFont;
        s.AnnotationHeadingFont = a.AnnotationHeadingFont;
        s.AnnotationDataTextColor = a.AnnotationDataTextColor;
        s.AnnotationHeadingTextColor = a.AnnotationHeadingTextColor;
        s.AnnotationDataTextBGColor = a.AnnotationDataTextBGColor;
        s.AnnotationHeadingTextBGColor = a.AnnotationHeadingTextBGColor;
        return s;
    }

    // ------------------------------------------------------------------ closing

    /// <summary>Closes the panel unless the UI's selected object is one of the panel's controls.</summary>
    public void CheckForUIInteraction()
    {
        var selected = UISystem.Current?.selected;
        if (selected && selected.tag == PanelTag) return;
        DisableAnnotationEditor();
    }
}

/// <summary>The label properties an undo step of the annotation panel takes back.</summary>
public enum AnnotationProperty
{
    Font,
    TextColor,
    HeadingColor,
    BackgroundColor,
    HeadingBackgroundColor,
    Picture,
}

/// <summary>An undo value of the annotation panel: a snapshot of a label's properties and the one it was taken for.</summary>
public class AnnotationUndoValue : Annotation
{
    public AnnotationProperty ChangedProperty;
}

/// <summary>Numbers typed into the panels: a point as the decimal mark whatever the culture, finite only.</summary>
public static class PanelNumbers
{
    public static bool TryParse(string text, out float value) =>
        float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
