/*
 * Runs a slide's voice-over load from request to finished clip, with the server's reply held back
 * until the test lets it go. The constructor signs in, installs a handler that knows one asset and
 * builds the data interface with its manager on one node. The test then pumps frames until a
 * condition holds, so each assertion follows an observed event and not a fixed delay. Cached data
 * is cleared before and after, because the cache manager is reached through a shared instance.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Tests.Backend.Support;
using Miravex.Tests.Document.Media;

namespace Miravex.Tests.ExperienceScene;

/// <summary>A slide's voice-over loaded through the data interface from a server on loopback.</summary>
[Collection("backend")]
public class SlideVoiceOverTests : BackendTestBase
{
    private readonly ExperienceDataInterfaceManager _data;
    /// <summary>
    /// The server's reply waits on this task, so the test can look at the slide while the download
    /// is still open.
    /// </summary>
    private readonly TaskCompletionSource _release = new();

    public SlideVoiceOverTests()
    {
        ExperienceDataCacheManager.ResetInstance();
        SignIn(Client);
        // a stored audio file plays as WAV by its extension, so the server sends it zipped under its name
        var wav = MediaTestBase.Zip(("welcome.wav", MediaTestBase.Wav(0.5f)));
        // Both the path and the uuid must match; any other asset gets a 404, which the load of
        // "missing" relies on.
        Server.Handler = r => r.Path.EndsWith("/asset/download") && r.Form.Any(f => f.Key == "uuid" && f.Value == "welcome")
            ? new Reply { Bytes = wav, ContentType = "application/octet-stream", WaitFor = _release.Task }
            : Reply.Json("{\"message\":\"Asset not found\",\"data\":null}", 404);
        var node = new Node("ExperienceData");
        _data = node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
    }

    public override void Dispose()
    {
        // TrySetResult tolerates a task already completed by the test, and frees a waiting reply
        // if the test stopped before that.
        _release.TrySetResult();
        ExperienceDataCacheManager.ResetInstance();
        base.Dispose();
    }

    private static ExpObject VoiceOver(string assetId) => new()
    {
        ExpObjectId = "vo-" + assetId,
        ExpObjectType = "Voiceover",
        ExpObjectAssetData = new ExpObjectAssetData { ExpAssetId = assetId, ExpAssetMimeType = "application/octet-stream", ExpAssetType = "Voiceover" },
    };

    [Fact]
    public void The_record_and_clip_become_the_voice_over_together_and_a_failed_load_leaves_them()
    {
        var slide = new Node("Slide").AddComponent<WorkSpace>();
        var welcome = VoiceOver("welcome");

        slide.SetVoiceOverInWorkspace(welcome, _data);
        // Waiting for the request to arrive makes the null check below cover a load in progress,
        // not one that has yet to begin.
        Pump(() => Server.All.Any(r => r.Path.EndsWith("/asset/download")));
        Assert.Null(slide.WorkspaceVoiceOverObject); // nothing until the clip is there
        _release.SetResult();
        Pump(() => slide.WorkspaceVoiceOverAudioClip != null);
        Assert.Same(welcome, slide.WorkspaceVoiceOverObject);
        Assert.InRange(slide.WorkspaceVoiceOverAudioClip.length, 0.45f, 0.55f);
        var clip = slide.WorkspaceVoiceOverAudioClip;

        // a second load of the same missing asset tells this test when the failure is back
        slide.SetVoiceOverInWorkspace(VoiceOver("missing"), _data);
        string error = null;
        _data.GetAssetAudioClip("missing", "application/octet-stream", null, null, e => error = e);
        Pump(() => error != null);
        // A few more frames give the slide's own failed load time to finish before its fields are
        // compared.
        Host.Step(5);
        Assert.Same(welcome, slide.WorkspaceVoiceOverObject);
        Assert.Same(clip, slide.WorkspaceVoiceOverAudioClip);
    }
}
