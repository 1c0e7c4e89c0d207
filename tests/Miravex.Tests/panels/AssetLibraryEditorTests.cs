/*
 * Runs the asset library inside a full editor controller, from picking a file to the object or
 * voice-over on the slide. The constructor replaces the static file panel, builds the editor with
 * one slide and starts the library; each test then uploads through the panel's buttons or adds
 * text, and checks the slide, the selection and the undo count. The file panel answers with
 * whatever _answer holds at that moment, so a test sets it before pressing a browse button.
 * Dispose undoes the static changes, since they outlive the test instance.
 */
using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Rendering;
using Miravex.Tests.ExperienceScene;

namespace Miravex.Tests.Panels;

/// <summary>The library inside the editor against the stand-in services: an upload placed by a tap, and the slide voice-over list.</summary>
[Collection("backend")]
public class AssetLibraryEditorTests : EditorDataInterfaceTestBase
{
    private readonly CreatorProduct_MainScene _editor;
    private readonly WorkSpace _slide;
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the panel that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly IFileOpenPanel _before = FileOpenPanel.Current;
    private readonly string _files;
    private string[] _answer = Array.Empty<string>();

    /// <summary>
    /// Calls picked before OpenFilePanel returns, so a browse press has its files by the time Press
    /// ends. Title, filters and the multiple flag are ignored.
    /// </summary>
    private sealed class Answering : IFileOpenPanel
    {
        public Func<string[]> Files;
        public void OpenFilePanel(string title, string startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
            Action<IReadOnlyList<PickedFileItem>> picked) => picked(Files().Select(f => new PickedFileItem(f)).ToList());
    }

    public AssetLibraryEditorTests()
    {
        // The lambda reads the field on each request, so assigning _answer later is enough and the
        // panel need not be replaced.
        FileOpenPanel.Current = new Answering { Files = () => _answer };
        _files = Path.Combine(DataDir, "picked");
        Directory.CreateDirectory(_files);
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        _editor = AppComposition.BuildEditorController(new SceneCanvases(), cam.AddComponent<Camera>(), _data);
        Host.Step();
        _slide = _editor.AsyncAddNewWorkSpace(true, null, null, null, false);
        _editor.isExpLoaded = true;
        // Cleared after the slide has been added, so that a later HasUnsavedChanges reflects what
        // the test itself did.
        _editor.m_HasUnsavedExperienceModifications = false;
        bool started = false;
        Library.InitAssetLibrary(ok => started = ok);
        Pump(() => started);
    }

    /// <summary>
    /// The panel and the editor's statics are put back before the base class tears down its own
    /// part.
    /// </summary>
    public override void Dispose()
    {
        FileOpenPanel.Current = _before;
        Miravex.Tests.Editor.EditorStatics.Reset();
        base.Dispose();
    }

    private ExperienceDataAssetManagerUI Library => _editor.m_ExperienceDataAssetManagerUI;

    /// <summary>
    /// Goes the user's way: open the add panel, browse, name, upload. The browse argument picks the
    /// button, and with it the kind of asset. The wait needs both a live tile of that name and a
    /// closed panel, so callers can go on to other panels; names must be unique, or Single throws.
    /// </summary>
    private NewObjectData UploadThroughPanel(Func<ExperienceDataAssetManagerUI, Miravex.Platform.UI.Button> browse, string file, string name)
    {
        _editor.m_AddNewAssetButton.onClick.Invoke();
        Host.Step(30);
        // Must be set before the press, because the panel answers during it and the ready text is
        // checked right after.
        _answer = new[] { file };
        browse(Library).Press();
        Assert.Equal(ExperienceDataAssetManagerUI.ReadyText, Library.m_UploadNewAssetResultTextUI.text);
        Library.m_ModelAssetName.text = name;
        Library.m_UploadNewAssetButton.Press();
        Pump(() => Library.LiveTiles.Any(t => t.assetName == name) && !Library.m_AddNewAssetUIPanel.node.activeSelf);
        return Library.LiveTiles.Single(t => t.assetName == name);
    }

    /// <summary>
    /// Writes the tone as a 16-bit mono PCM WAV file: a 44-byte header and two bytes per sample.
    /// For 1000 samples the data size is 2000, the RIFF size 36 + 2000 = 2036, and the whole file
    /// 2044 bytes.
    /// </summary>
    private string Wav(string name)
    {
        var clip = Miravex.Platform.Audio.AudioClip.Tone(name, 440, 0.2f);
        string path = Path.Combine(_files, name);
        using var ms = new MemoryStream();
        // The writer has its own block so that it is flushed and closed before the bytes are
        // taken; ToArray still works on a closed MemoryStream.
        using (var w = new BinaryWriter(ms))
        {
            int n = clip.Samples.Length;
            w.Write("RIFF"u8.ToArray()); w.Write(36 + n * 2); w.Write("WAVEfmt "u8.ToArray()); w.Write(16); w.Write((short)1);
            w.Write((short)1); w.Write(clip.frequency); w.Write(clip.frequency * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8.ToArray()); w.Write(n * 2);
            // Scaling by 30000 keeps a sample of 1 or -1 inside the range of a short, which ends
            // at 32767.
            foreach (var s in clip.Samples) w.Write((short)(s * 30000));
        }
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    [Theory]
    [InlineData("image")]
    [InlineData("sound")]
    public void An_upload_opens_its_category_and_a_tap_on_its_tile_puts_it_on_the_slide(string kind)
    {
        NewObjectData tile;
        ExperienceDataAssetManagerUI.AssetCategory category;
        if (kind == "image")
        {
            string png = Path.Combine(_files, "sunset.png");
            // Sixteen bytes are four for each pixel of a 2 by 2 picture.
            File.WriteAllBytes(png, Miravex.Platform.Images.ImageCodec.EncodePng(new Miravex.Platform.Images.ImageData(2, 2, new byte[16])));
            tile = UploadThroughPanel(l => l.m_BrowseLocalSystemAndAddImageAssetButton, png, "Sunset");
            category = ExperienceDataAssetManagerUI.AssetCategory.Image;
        }
        else
        {
            tile = UploadThroughPanel(l => l.m_BrowseLocalSystemAndAddAudioAssetButton, Wav("bell.wav"), "Bell");
            category = ExperienceDataAssetManagerUI.AssetCategory.Audio;
        }
        // the editor's category button of the kind was pressed for the upload
        Assert.True(Library.m_AssetCategoryViews[(int)category].activeSelf);

        _editor.SetAddItemPanel(true);
        Host.Step(30);
        int before = _slide.Objects.Count;
        tile.buttonToAdd.Press();
        // Ends on success or on the error popup, so a failed load is reported by the next
        // assertion with the popup's own text instead of by a wait that runs out.
        Pump(() => (_slide.Objects.Count == before + 1 && !_editor.m_AssemblingAssetLoadingScreen.activeSelf)
                   || _editor.m_AssemblingAssetLoadingScreenPopupHandler.node.activeSelf);
        Assert.False(_editor.m_AssemblingAssetLoadingScreenPopupHandler.node.activeSelf, _editor.m_AssemblingAssetLoadingScreenPopupHandler.Content.text);
        // The new object is expected at the end of the slide's list and must be the very instance
        // the editor has selected.
        var added = _slide.Objects[^1].GetComponent<AllObjectData>();
        Assert.Same(added, _editor.CurrentSelectedAllObjectData);
        Assert.Equal(tile.assetUUID, added.mObjectAssetData?.ExpAssetId);
        Assert.True(_editor.HasUnsavedChanges);
    }

    [Fact]
    public void A_voice_over_chosen_in_the_popup_becomes_the_slides_and_opening_the_popup_again_marks_it_and_changes_nothing()
    {
        UploadThroughPanel(l => l.m_BrowseLocalSystemAndAddVoiceoverAssetButton, Wav("welcome.wav"), "Welcome");
        UploadThroughPanel(l => l.m_BrowseLocalSystemAndAddVoiceoverAssetButton, Wav("goodbye.wav"), "Goodbye");
        // Sorted by name, so the order of the rows does not matter to the check.
        Assert.Equal(new[] { "Goodbye", "Welcome" }, Library.AllVoiceoverList.Select(r => r.m_VoiceOverNameText.text).OrderBy(n => n));
        Assert.False(Library.m_NoVoiceOverAssetFoundPanel.activeSelf);

        _editor.m_ShowVoiceOverPanel.onClick.Invoke();
        Host.Step(30);
        var welcome = Library.AllVoiceoverList.Single(r => r.m_VoiceOverNewObjectData.name == "Welcome");
        Assert.True(welcome.node.activeInHierarchy);
        Assert.False(welcome.isEnabled);
        // Setting the toggle stands for the user's tap; the voice-over arrives later, hence the
        // wait.
        welcome.m_SetVoiceOverToSlideToggle.isOn = true;
        Pump(() => _slide.WorkspaceVoiceOverObject != null);
        Assert.Equal(welcome.m_VoiceOverNewObjectData.uuid, _slide.WorkspaceVoiceOverObject.ExpObjectAssetData.ExpAssetId);
        Assert.NotNull(_slide.WorkspaceVoiceOverAudioClip);
        Assert.NotNull(welcome.m_AudioClipFile);
        // The undo count after the choice is the baseline: reopening the popup must leave it
        // unchanged, and switching the row off must add exactly one.
        int steps = _editor.m_UndoRedoHandler.UndoCount;
        Host.StepSeconds(1);
        Assert.False(_editor.VoiceOverPanel.node.activeSelf);

        // Cleared so that the check below sees only what reopening does. Marking the chosen row
        // sets its toggle from code, and that must not count as a new choice.
        _editor.m_HasUnsavedExperienceModifications = false;
        _editor.m_ShowVoiceOverPanel.onClick.Invoke();
        Host.Step(30);
        Assert.True(welcome.isEnabled);
        Assert.False(Library.AllVoiceoverList.Single(r => r != welcome).isEnabled);
        Assert.Equal(welcome.m_VoiceOverNewObjectData.uuid, _slide.WorkspaceVoiceOverObject?.ExpObjectAssetData?.ExpAssetId);
        Assert.Equal(steps, _editor.m_UndoRedoHandler.UndoCount);
        Assert.False(_editor.HasUnsavedChanges);

        // switching the chosen row off takes the voice-over off the slide
        welcome.m_SetVoiceOverToSlideToggle.isOn = false;
        Pump(() => _slide.WorkspaceVoiceOverObject == null);
        Assert.Equal(steps + 1, _editor.m_UndoRedoHandler.UndoCount);
    }

    /// <summary>
    /// Needs no upload: the button adds the object directly. The wait also covers the loading
    /// screen, so the object is examined after assembly has ended.
    /// </summary>
    [Fact]
    public void The_3D_text_button_adds_a_text_object_to_the_slide()
    {
        _editor.SetAddItemPanel(true);
        Host.Step(30);
        int before = _slide.Objects.Count;
        Library.m_AddTextMeshObjectButton.Press();
        Pump(() => _slide.Objects.Count == before + 1 && !_editor.m_AssemblingAssetLoadingScreen.activeSelf);
        var text = _slide.Objects[^1].GetComponent<AllObjectData>();
        Assert.True(text.IsTextMeshObject);
    }
}
