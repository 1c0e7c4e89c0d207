using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// Styling the selection: colour (a live preview, a commit recorded for undo), library materials, the main
/// texture, and the font, text and layout of 3D text objects.
/// </summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>A colour as the history records it: "#" and RRGGBBAA.</summary>
    private static string ColourValue(Color c) => "#" + ColorUtility.ToHtmlStringRGBA(c);

    // ------------------------------------------------------------------ colour

    /// <summary>Each object's colour as it was before the picker's previews tinted it, for the commit's undo step.</summary>
    private readonly Dictionary<AllObjectData, Color> m_ColourBeforePreview = new();

    /// <summary>The colour picker's live preview: shown on the selection, kept nowhere.</summary>
    public void OnColorPreview(Color color)
    {
        foreach (var o in m_SelectedObject)
        {
            if (!o) continue;
            if (!m_ColourBeforePreview.ContainsKey(o)) m_ColourBeforePreview[o] = o.GetObjectShownColor();
            SetColor(o, color, true);
        }
    }

    /// <summary>A new selection starts without previews.</summary>
    private void ForgetColourPreviews() => m_ColourBeforePreview.Clear();

    /// <summary>The colour picker's commit: the selection takes the colour for good, as one undo step.</summary>
    public void OnColorUpdated(Color color)
    {
        var targets = LiveSelection();
        if (targets.Count == 0) return;
        var from = new List<object>();
        var to = new List<object>();
        foreach (var o in targets)
        {
            // undo brings back the colour it wore before any preview, which a slide may have given it without a
            // colour ever being chosen
            from.Add(ColourValue(m_ColourBeforePreview.TryGetValue(o, out var before) ? before : o.GetObjectShownColor()));
            SetColor(o, color, false);
            to.Add(ColourValue(color));
        }
        ForgetColourPreviews();
        SaveNewEdits();
        AddUndoRedo(SlideAtSelectedIdx, UndoableActionType.Color, targets.Cast<EngineObject>().ToList(), from, to);
    }

    // ------------------------------------------------------------------ materials and textures

    /// <summary>
    /// A library material on the selection (as its font material on a 3D text), as one undo step of each
    /// object's material before and the new one. With nothing selected (a material switched on for a new
    /// selection) nothing changes, so the experience does not count as changed either.
    /// </summary>
    public void ApplyMat(int index)
    {
        var targets = LiveSelection();
        var from = new List<object>();
        var to = new List<object>();
        foreach (var o in targets)
        {
            // what this object had, so that undo gives each its own back (objects of a selection can differ)
            from.Add(o.GetObjectMaterialIndex());
            if (o.IsTextMeshObject) SetFontMaterial(o, index);
            else SetMaterial(o, index);
            to.Add(index);
        }
        matIndex = index;
        if (targets.Count == 0) return;
        SaveNewEdits();
        AddUndoRedo(SlideAtSelectedIdx, UndoableActionType.Mat, targets.Cast<EngineObject>().ToList(), from, to);
    }

    /// <summary>A 3D text object's material index.</summary>
    public void SetFontMaterial(AllObjectData obj, int index)
    {
        if (obj) obj.SetFontMaterial(index);
    }

    /// <summary>A record's materials on every part of the object; nothing for no record.</summary>
    public void SetMaterial(AllObjectData obj, CustomCrossAppMaterial material)
    {
        if (obj && material != null) obj.SetModelMaterials(material.CrossAppMaterialIndex, material.ItemMaterial);
    }

    /// <summary>A texture and its asset record on the first selected object, recorded just before it changes.</summary>
    public void SetMainTexture(Texture texture, ExpObjectAssetData asset)
    {
        var first = CurrentSelectedAllObjectData;
        if (!first) return;
        // each step keeps the texture's asset record with it, so that undo and redo leave a texture the next save writes
        var before = new TextureStep(first.GetObjectCurrentMainTexture(), first.GetObjectMainTextureData());
        SaveNewEdits();
        AddUndoRedo(SlideAtSelectedIdx, UndoableActionType.texture, new List<EngineObject> { first },
            new List<object> { before }, new List<object> { new TextureStep(texture, asset) });
        ApplyMainTexture(first, texture, asset);
    }

    // ------------------------------------------------------------------ 3D text

    /// <summary>A font on the selected 3D text objects, as one undo step of each text's font before and the new one.</summary>
    public void ApplyFont(int index)
    {
        if (m_SelectedObject.Count == 0) return;
        SaveNewEdits();
        var targets = new List<EngineObject>();
        var from = new List<object>();
        var to = new List<object>();
        foreach (var o in LiveSelection().Where(o => o.IsTextMeshObject))
        {
            targets.Add(o);
            // the text's own font, so that undo gives each its font back (the last applied index is -1 at first)
            from.Add(o.ExpTextMeshDynamicTextComponent ? o.ExpTextMeshDynamicTextComponent.getFontIndex() : fontindex);
            to.Add(index);
            SetFont(o, index);
        }
        fontindex = index;
        if (targets.Count > 0) AddUndoRedo(SlideAtSelectedIdx, UndoableActionType.font, targets, from, to);
    }

    /// <summary>The text of the selected 3D text objects (not recorded for undo).</summary>
    public void EditDynamicTextEditor(string text)
    {
        foreach (var o in m_SelectedObject)
            if (o) o.setTextContent(text);
        SaveNewEdits();
    }

    /// <summary>Opens the text field for typing with the (last) selected text in it, or closes it; typing changes every selected text.</summary>
    public void EnableTextEditor(bool on)
    {
        if (!TextEditorinputfld) return;
        if (!on)
        {
            TextEditorinputfld.node.SetActive(false);
            return;
        }
        // The field shows the last selected text. It is put there quietly: through the field's change handler
        // it would be written onto every selected text, and merely opening the field would overwrite the others.
        var last = m_SelectedObject.LastOrDefault(o => o);
        if (last) TextEditorinputfld.SetTextWithoutNotify(last.GetText());
        TextEditorinputfld.node.SetActive(true);
        TextEditorinputfld.ActivateInputField();
    }

    /// <summary>The alignment of the selected 3D text objects (an option of the alignment list).</summary>
    public void setFontAllignment(int option)
    {
        foreach (var o in m_SelectedObject)
            if (o && o.IsTextMeshObject) o.SetTextAlignment(option);
    }

    /// <summary>The text fields show a text object's size, spacing and alignment; each change is applied to the selection.</summary>
    public void ResetFontAttributes(float size, float spacing, int alignment)
    {
        if (m_FontSizeInput) m_FontSizeInput.text = EditorNumbers.Format(size);
        if (m_FontCharacterspacing) m_FontCharacterspacing.text = EditorNumbers.Format(spacing);
        if (m_FontAllignment) m_FontAllignment.value = alignment;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The slide at the shown position (the one a style step belongs to), or the shown slide.</summary>
    private WorkSpace SlideAtSelectedIdx =>
        SelectedIdx >= 0 && SelectedIdx < AllWorkSpace.Count && AllWorkSpace[SelectedIdx] ? AllWorkSpace[SelectedIdx] : CurrentWorkSpace;

    /// <summary>The selected objects that still exist, in order (a new list).</summary>
    private List<AllObjectData> LiveSelection() => m_SelectedObject.Where(o => o).ToList();
}

/// <summary>A main texture as an undo step holds it: the image and the asset record it came from (none for the model's own).</summary>
public sealed record TextureStep(Texture Texture, ExpObjectAssetData Asset);
