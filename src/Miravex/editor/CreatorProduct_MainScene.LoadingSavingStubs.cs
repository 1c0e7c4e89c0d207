namespace Miravex.Editor;

/// <summary>
/// The operations of loading, saving and leaving that the rest of the editor calls. They do nothing yet: the
/// loading and the saving parts replace this file with their own (each operation below says what it is for).
/// </summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>Loads the experience the cross-scene state names into slides (called at start, by "Retry" and by
    /// the presentation lobby). A retry starts with <see cref="ResetEditorExperience"/>.</summary>
    public void LoadExperience() { }

    /// <summary>The loading screen's cancel button: aborts the running request and leaves for home.</summary>
    public void CancelExperience() { }

    /// <summary>Saves the experience; the callback hears whether it was saved (not called when nothing needed saving).</summary>
    public void SaveExperience(Action<bool> saved, bool force) { }

    /// <summary>The save button: saves at once an experience of the user's own, otherwise opens the details panel.</summary>
    public void SaveData() { }

    /// <summary>A long press on the save button opens the details panel (true) and its release ends it (false).</summary>
    public void SetSaveLongPressState(bool pressed) { }

    /// <summary>The details panel's save when it was opened to save and leave: checks the name, saves, leaves.</summary>
    public void QuitWithSave() { }

    /// <summary>The details panel's save when it was opened to save and stay: checks the name and saves.</summary>
    public void SaveWithoutQuit() { }

    /// <summary>The home button: with unsaved changes asks first, otherwise leaves.</summary>
    public void OnHomeBtnPressed() { }

    /// <summary>Opens the panel that asks whether to save before leaving, naming the experience.</summary>
    public void EnableSavePanel() { }

    public void DisableSavePanel() { }

    /// <summary>The leave panel's cancel button: closes the panel.</summary>
    public void OnCancelButtonPressed() { }

    /// <summary>The leave panel's save button: opens the details panel with the experience's name.</summary>
    public void OnSaveButtonPress() { }

    /// <summary>The details panel's cancel button.</summary>
    public void OnSaveddDetailCancelButtonpressed() { }

    /// <summary>Plays the leave panel's opening (with the popup sound) or closing state.</summary>
    public void SaveConfirmPanelState(bool open) { }

    /// <summary>Leaves the editor for home (or, in a presentation, leaves the room).</summary>
    public void MainToHome() { }

    /// <summary>The details panel's icon: pick a PNG from the gallery, or remove it.</summary>
    public void PickIcon() { }

    public void RemoveExperienceThumbnailIcon() { }
}
