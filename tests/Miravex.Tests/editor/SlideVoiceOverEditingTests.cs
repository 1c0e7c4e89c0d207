/*
 * Drives an editor scene through setting, removing, undoing and redoing a slide's voice-over. The
 * constructor wires a data manager and one slide to the loopback server. Each test then calls the
 * editor directly and reads the result from the slide, the audio source and the notification
 * toast. Clip loads finish only while the host is pumped, so checks on them wait first. The editor
 * leans on static state, which is reset around each test, and the shared xUnit collection keeps
 * these tests from running in parallel with others in it.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;
using Miravex.Tests.Backend.Support;
using Miravex.Tests.Document.Media;

namespace Miravex.Tests.Editor;

/// <summary>A slide's voice-over set, removed, taken back and set again, its clip loaded from a server on loopback.</summary>
[Collection("backend")]
public class SlideVoiceOverEditingTests : BackendTestBase
{
    private readonly CreatorProduct_MainScene _editor;
    private readonly WorkSpace _slide;

    public SlideVoiceOverEditingTests()
    {
        ExperienceDataCacheManager.ResetInstance();
        SignIn(Client);
        // The clip travels as a zip with one wav entry, built once and served for every matching
        // request.
        var wav = MediaTestBase.Zip(("welcome.wav", MediaTestBase.Wav(0.5f)));
        // Only the asset id "welcome" gets bytes; any other id or path gets a 404, which the
        // failing-load test relies on.
        Server.Handler = r => r.Path.EndsWith("/asset/download") && r.Form.Any(f => f.Key == "uuid" && f.Value == "welcome")
            ? new Reply { Bytes = wav, ContentType = "application/octet-stream" }
            : Reply.Json("{\"message\":\"Asset not found\",\"data\":null}", 404);
        var node = new Node("ExperienceData");
        var data = node.AddComponent<ExperienceDataInterfaceManager>();
        data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        // as in a meeting, the editor waits to be asked to load: the slide below is the test's
        ResourceManager.getInstance.isMultiplayermeeting = true;
        _editor = CreatorProduct_MainSceneLayout.Build(UIBuilder.Canvas().transform);
        _editor.m_ExperienceDataInterfaceManager = data;
        // No load runs here, so the slide is added by hand and the loaded flag is set afterwards.
        _slide = _editor.AsyncAddNewWorkSpace(true, null, null, null, false);
        _editor.isExpLoaded = true;
    }

    public override void Dispose()
    {
        EditorStatics.Reset();
        ExperienceDataCacheManager.ResetInstance();
        base.Dispose();
    }

    private static ServerAssetMetaDataEntity Asset(string id) => new()
    {
        uuid = id, name = "Welcome", mime_type = "application/octet-stream", type = "Voiceover", category = "Narration", isdefaultasset = true,
    };

    private AudioSource Source => _editor.m_VoiceOverAudioSource;
    private string Notification => _editor.m_NotificationToast.informationText.text;

    /// <summary>
    /// The clip picked from the list plays directly, while redo has to fetch it from the server
    /// again, so two different clips are expected.
    /// </summary>
    [Fact]
    public void A_voice_over_set_from_the_list_is_taken_back_and_set_again_with_its_clip_loaded()
    {
        var picked = AudioClip.Tone("picked", 300, 2f);
        _editor.SetCurrentVoiceOver(Asset("welcome"), true, picked);

        var voiceOver = _slide.WorkspaceVoiceOverObject;
        Assert.Equal((_slide.m_WorkspaceId + "voiceover", "Voiceover"), (voiceOver.ExpObjectName, voiceOver.ExpObjectType));
        var asset = voiceOver.ExpObjectAssetData;
        Assert.Equal(("welcome", "Welcome", "application/octet-stream", "Voiceover", "Narration", true),
            (asset.ExpAssetId, asset.ExpAssetName, asset.ExpAssetMimeType, asset.ExpAssetType, asset.ExpAssetCategory, asset.ExpAssetIsDefault));
        Assert.Same(picked, Source.PlayingClip);
        Assert.True(_editor.HasUnsavedChanges);
        Assert.Equal(1, _editor.m_UndoRedoHandler.UndoCount);

        _editor.Undo();
        Assert.Null(_slide.WorkspaceVoiceOverObject);
        Assert.Null(_slide.WorkspaceVoiceOverAudioClip);
        Assert.False(Source.isPlaying);
        Assert.Equal("Undo Change Voice over", Notification);

        _editor.Redo();
        Assert.Equal("Redo Change Voice over", Notification);
        // Undo cleared the clip, so a non-null one here must come from the redo's load.
        Pump(() => _slide.WorkspaceVoiceOverAudioClip != null);
        Assert.Same(asset, _slide.WorkspaceVoiceOverObject.ExpObjectAssetData);
        // The served wav was made with 0.5, so a length near that shows the server's clip is in
        // use rather than the picked one.
        Assert.InRange(_slide.WorkspaceVoiceOverAudioClip.length, 0.45f, 0.55f);
        Assert.Same(_slide.WorkspaceVoiceOverAudioClip, Source.PlayingClip);
    }

    [Fact]
    public void Removing_a_voice_over_leaves_the_unsaved_flag_and_a_clip_that_fails_to_load_leaves_the_slide()
    {
        var picked = AudioClip.Tone("picked", 300, 2f);
        _editor.SetCurrentVoiceOver(Asset("missing"), true, picked);
        // Setting the voice-over raised the flag; it is lowered so the next check sees only what
        // the removal does.
        _editor.m_HasUnsavedExperienceModifications = false;

        _editor.SetCurrentVoiceOver(null, false, null);
        Assert.Null(_slide.WorkspaceVoiceOverObject);
        Assert.False(_editor.HasUnsavedChanges);

        // taking the removal back asks for a clip the server does not have
        _editor.Undo();
        // The undo gives no signal when its load fails, so the test sends its own request for the
        // same id and waits for that error. The extra steps give the undo's failure time to be
        // handled before the slide is checked.
        string error = null;
        _editor.m_ExperienceDataInterfaceManager.GetAssetAudioClip("missing", "application/octet-stream", null, null, e => error = e);
        Pump(() => error != null);
        Host.Step(5);
        Assert.Null(_slide.WorkspaceVoiceOverObject);
        Assert.Null(_slide.WorkspaceVoiceOverAudioClip);
    }
}
