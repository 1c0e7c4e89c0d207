using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// The object-editing operations that the controls and other parts call: adding and placing objects, editing
/// and styling the selection, copying and grouping, annotations and media. They do nothing yet beyond what the
/// slides rely on (leaving paste mode); the parts that edit objects fill them in.
/// </summary>
public partial class CreatorProduct_MainScene
{
    // ------------------------------------------------------------------ adding and placing

    /// <summary>Adds a library asset to the shown slide (a voice-over asset becomes the slide's voice-over).</summary>
    public void AddNewObjectDataAssetToWorkSpace(NewObjectData asset) { }

    /// <summary>Every frame: with paste mode armed, a press on the ground pastes the selection there.</summary>
    private void PasteOnGroundTap() { }

    // ------------------------------------------------------------------ the selection

    /// <summary>Deletes the selection (deactivated, recorded for undo).</summary>
    public void DeleteObj() { }

    /// <summary>Selects every object of the shown slide.</summary>
    public void SelectAllObject() { }

    /// <summary>The transform tool's drag notification: a finished drag is recorded as one undo step.</summary>
    public void TrackTransform(bool started) { }

    /// <summary>The transform tool's additive selection mode (marquee selection) was switched.</summary>
    public void SelectionState(bool on) { }

    /// <summary>Which transform tools the selection allows.</summary>
    public void SetTransformGizmoStates(bool allow, bool moveOnly) { }

    /// <summary>The transform tool's state for editing a label: tools on or off, a screen label moves only.</summary>
    public void Annotation3dEditorObjectState(bool on, bool label2D) => SetTransformGizmoStates(on, label2D);

    /// <summary>Adds a screen label (or a card of a type) to the selected object.</summary>
    public void TryCreateNewAnnoattion() { }

    public void TryCreateNew3dAnnoattion(int cardType) { }

    public void VideoPlayPauseButton(bool play) { }

    public void VideoSoundToggle(bool soundOn) { }

    public void AudioPlayerPlayPauseButton(bool play) { }

    public void AudioPlayerMuteUnmuteToggle(bool soundOn) { }

    // ------------------------------------------------------------------ styling

    /// <summary>The colour picker's live preview and its commit (recorded for undo).</summary>
    public void OnColorPreview(Color color) { }

    public void OnColorUpdated(Color color) { }

    /// <summary>A library material on the selection.</summary>
    public void ApplyMat(int index) { }

    /// <summary>A texture and its asset record on the first selected object.</summary>
    public void SetMainTexture(Texture texture, Miravex.Document.ExpObjectAssetData asset) { }

    /// <summary>A font on the selected 3D text objects.</summary>
    public void ApplyFont(int index) { }

    /// <summary>The text of the selected 3D text objects, and the text field that edits it.</summary>
    public void EditDynamicTextEditor(string text) { }

    public void EnableTextEditor(bool on) { }

    /// <summary>The alignment of the selected 3D text objects.</summary>
    public void setFontAllignment(int option) { }

    // ------------------------------------------------------------------ copying and grouping

    /// <summary>Arms paste mode (true) or leaves it (false).</summary>
    public void SetDuplicateMode(bool on)
    {
        if (!on) LeavePasteMode();
    }

    /// <summary>Copies objects onto a slide (at a pasted position when asked).</summary>
    public void DuplicateItemsToWorkspace(List<AllObjectData> objects, WorkSpace target, bool paste, Vector3 position) { }

    /// <summary>Groups the selection.</summary>
    public void onGroupPressed() { }

    /// <summary>The ungroup toggle: splits the selection (on) or joins it again (off).</summary>
    public void Ungroup(bool on) { }
}
