using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// A 3D text object: its 3D text component and the settings record last applied to it, which every setter
/// updates along with the component. Materials, letter templates and fonts come from the scene's library.
/// </summary>
public class CrossApplicationExperienceEntityTextMesh : CrossApplicationExperienceEntityComponent
{
    public const string DefaultText = "Enter Text";

    public ExpMeshText m_ExpMeshTextDetails;
    public TextMesh3D m_TextMeshDynamicTextElement;
    public CustomColliderUtil m_AutoTextMeshColliderSizeHandler;
    public CrossApplicationLibrary m_CrossApplicationLibrary;

    public ExpMeshText ExpMeshTextDetails { get => m_ExpMeshTextDetails; set => m_ExpMeshTextDetails = value; }

    /// <summary>The library: the first one in the scene, found on first use.</summary>
    public CrossApplicationLibrary mCrossApplicationLibrary
    {
        get
        {
            if (m_CrossApplicationLibrary == null) m_CrossApplicationLibrary = FindObjectOfType<CrossApplicationLibrary>();
            return m_CrossApplicationLibrary;
        }
    }

    private TextMesh3D Text => m_TextMeshDynamicTextElement == null ? null : m_TextMeshDynamicTextElement;

    /// <summary>What a new text object shows: "Enter Text", size 0.5, material 14, letter template 0, font 2, centred, blue.</summary>
    public static ExpMeshText getDefaultMeshTextData() => new()
    {
        ExpMeshTextValue = DefaultText,
        ExpTextFontSize = 0.5f,
        ExpMeshTextMaterialIndex = CrossApplicationLibrary.DefaultTextMaterialIndex,
        ExpTextFontFilterIndex = 0,
        ExpTextFontIndex = Text3DLibrary.DefaultFontIndex,
        ExpTextAlignmentAnchorIndex = (int)TextAnchor.MiddleCenter,
        ExpMeshTextColor = new ExpColor(0f, 0.4f, 0.9f, 1f),
        ExpTextSpaceMultipler = 1f,
    };

    // ------------------------------------------------------------------ set-up

    /// <summary>Gives the object its 3D text component, listens to its updates and applies the settings (the defaults for none).</summary>
    public void InitTextMesh(ExpMeshText settings)
    {
        m_TextMeshDynamicTextElement = GetComponent<TextMesh3D>() ?? node.AddComponent<TextMesh3D>();
        Listen();
        setDymanicTextElement(settings ?? getDefaultMeshTextData());
    }

    /// <summary>For a copied object, which already carries its text: listens to it and applies a copy of the settings.</summary>
    public void DuplicateTextMesh(ExpMeshText settings)
    {
        if (Text == null) m_TextMeshDynamicTextElement = GetComponent<TextMesh3D>();
        Listen();
        setDymanicTextElement(GetExpMeshTextProperties(settings));
    }

    private void Listen()
    {
        if (Text == null) return;
        Text.TextUpdated -= OnTextUpdated;
        Text.TextUpdated += OnTextUpdated;
    }

    /// <summary>A copy of the settings (the colour record shared); an empty record for none.</summary>
    public ExpMeshText GetExpMeshTextProperties(ExpMeshText settings)
    {
        if (settings == null) return new ExpMeshText();
        return new ExpMeshText
        {
            ExpMeshTextId = settings.ExpMeshTextId,
            ExpMeshTextName = settings.ExpMeshTextName,
            ExpMeshTextValue = settings.ExpMeshTextValue,
            ExpMeshTextColor = settings.ExpMeshTextColor,
            ExpMeshTextMaterialIndex = settings.ExpMeshTextMaterialIndex,
            ExpTextFontSize = settings.ExpTextFontSize,
            ExpTextFontFilterIndex = settings.ExpTextFontFilterIndex,
            ExpTextFontIndex = settings.ExpTextFontIndex,
            ExpTextAlignmentAnchorIndex = settings.ExpTextAlignmentAnchorIndex,
            ExpTextSpaceMultipler = settings.ExpTextSpaceMultipler,
        };
    }

    /// <summary>The current settings as a new record (from the defaults; id and name unset, the colour record shared).</summary>
    public ExpMeshText GetExpMeshTextProperties()
    {
        var record = getDefaultMeshTextData();
        record.ExpMeshTextMaterialIndex = ExpMeshTextMaterialIndex;
        record.ExpTextFontSize = GetFontSize();
        record.ExpTextFontFilterIndex = getFontFilter();
        record.ExpTextFontIndex = getFontIndex();
        record.ExpTextAlignmentAnchorIndex = GetTextAlignment();
        record.ExpMeshTextValue = getTextContent();
        record.ExpMeshTextColor = m_ExpMeshTextDetails?.ExpMeshTextColor;
        record.ExpTextSpaceMultipler = GetCharacterSpace();
        return record;
    }

    /// <summary>
    /// Applies a settings record and keeps it: letter template and font from the library (entry 0 for an index
    /// outside it), size, a copy of the library material as face and side, the record's colour, alignment, text.
    /// </summary>
    public void setDymanicTextElement(ExpMeshText settings)
    {
        var text = Text;
        if (settings == null || text == null) return;
        m_ExpMeshTextDetails = settings;
        var library = mCrossApplicationLibrary;
        if (library != null)
        {
            var letters = library.MiravexPlatformTextMeshFilter(settings.ExpTextFontFilterIndex);
            if (letters != null) text.letterTemplate = letters;
            var font = library.MiravexPlatformTextMeshFont(settings.ExpTextFontIndex);
            if (font != null) text.font = font;
        }
        text.fontSize = settings.ExpTextFontSize;
        UseLibraryMaterial(settings.ExpMeshTextMaterialIndex);
        if (settings.ExpMeshTextColor != null) text.sideMaterial.color = settings.ExpMeshTextColor.ToColor();
        text.alignment = (TextAnchor)Math.Clamp(settings.ExpTextAlignmentAnchorIndex, 0, 8);
        text.characterSpacing = settings.ExpTextSpaceMultipler;
        text.text = settings.ExpMeshTextValue;
        text.needsLayout = true;
    }

    /// <summary>A copy of the library material at the index as face and side material; false (nothing changed) without one.</summary>
    private bool UseLibraryMaterial(int index)
    {
        var source = mCrossApplicationLibrary?.GetMaterial(index);
        if (source == null) return false;
        var material = new Material(source);
        Text.faceMaterial = material;
        Text.sideMaterial = material;
        return true;
    }

    // ------------------------------------------------------------------ settings

    public string getTextContent() => Text?.text;

    public void setTextContent(string value) => Change(r => r.ExpMeshTextValue = value, t => t.text = value);

    public int getFontFilter() => Text == null ? 0 : m_ExpMeshTextDetails?.ExpTextFontFilterIndex ?? 0;

    public void SetFontFilter(int index) => Change(r => r.ExpTextFontFilterIndex = index, t =>
    {
        var letters = mCrossApplicationLibrary?.MiravexPlatformTextMeshFilter(index);
        if (letters != null) t.letterTemplate = letters;
    });

    public int getFontIndex() => Text == null ? 0 : m_ExpMeshTextDetails?.ExpTextFontIndex ?? 0;

    public void ApplyFont(int index) => Change(r => r.ExpTextFontIndex = index, t =>
    {
        var font = mCrossApplicationLibrary?.MiravexPlatformTextMeshFont(index);
        if (font != null) t.font = font;
    });

    /// <summary>The record's material index (14 without a record); writing changes the record only.</summary>
    public int ExpMeshTextMaterialIndex
    {
        get => m_ExpMeshTextDetails?.ExpMeshTextMaterialIndex ?? CrossApplicationLibrary.DefaultTextMaterialIndex;
        set { if (m_ExpMeshTextDetails != null) m_ExpMeshTextDetails.ExpMeshTextMaterialIndex = value; }
    }

    /// <summary>
    /// Stores the index and puts a copy of the library material on face and sides; the text colour becomes the
    /// material's. An index without a library material leaves the materials as they are.
    /// </summary>
    public void SetFontMaterial(int index) => Change(r => r.ExpMeshTextMaterialIndex = index, t =>
    {
        if (UseLibraryMaterial(index) && m_ExpMeshTextDetails != null)
            m_ExpMeshTextDetails.ExpMeshTextColor = new ExpColor(t.faceMaterial.color);
    });

    public void SetFontMaterialTexture(Texture texture, string propertyName) =>
        Change(_ => { }, t => t.faceMaterial.SetTexture(propertyName, texture));

    /// <summary>A new colour record, and the face material's colour, switching it to fading or opaque as its alpha crosses 1.</summary>
    public void SetTextColor(float r, float g, float b, float a) =>
        Change(record => record.ExpMeshTextColor = new ExpColor(r, g, b, a), t => t.faceMaterial.SetColorSwitchingBlend(new Color(r, g, b, a)));

    public Color GetTextColor() => m_ExpMeshTextDetails?.ExpMeshTextColor?.ToColor() ?? new Color(0f, 0f, 0f, 0f);

    public float GetFontSize() => Text == null || m_ExpMeshTextDetails == null ? 0.1f : Text.fontSize;

    public void SetFontSize(float size) => Change(r => r.ExpTextFontSize = size, t => t.fontSize = size);

    public int GetTextAlignment() => Text == null ? 0 : (int)Text.alignment;

    public void SetTextAlignment(int anchorIndex) =>
        Change(r => r.ExpTextAlignmentAnchorIndex = anchorIndex, t => t.alignment = (TextAnchor)Math.Clamp(anchorIndex, 0, 8));

    public float GetCharacterSpace() => Text == null ? 1f : Text.characterSpacing;

    public void SetCharacterSpace(float spacing) => Change(r => r.ExpTextSpaceMultipler = spacing, t => t.characterSpacing = spacing);

    /// <summary>A setter's work: the settings record (when there is one), then the text, which is laid out again; nothing without the text.</summary>
    private void Change(Action<ExpMeshText> onRecord, Action<TextMesh3D> onText)
    {
        var text = Text;
        if (text == null) return;
        if (m_ExpMeshTextDetails != null) onRecord(m_ExpMeshTextDetails);
        onText(text);
        text.needsLayout = true;
    }

    // ------------------------------------------------------------------ colliders

    /// <summary>The 3D text was laid out again.</summary>
    public void OnTextUpdated() => OnDynamiTextContentUpdated(m_ExpMeshTextDetails?.ExpMeshTextValue);

    /// <summary>
    /// A text with letters gets one box per letter; a blank one keeps its box collider (when it has one) over
    /// the text rectangle, so that it can still be picked and edited.
    /// </summary>
    public void OnDynamiTextContentUpdated(string value)
    {
        var fitter = m_AutoTextMeshColliderSizeHandler;
        if (fitter == null) return;
        if (!string.IsNullOrWhiteSpace(value)) fitter.UpdateColliders();
        else if (Text != null && GetComponent<BoxCollider>() != null) fitter.FitRectCollider(Text.textRect, false);
    }
}
