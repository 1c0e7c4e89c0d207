using System.Collections;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Audio.Decoding;

namespace Miravex.Document;

public partial class ExperienceAssetMediaLoader
{
    public const string ErrorLoadAudioSuffix = ". Unable to Load audio. Pls try again";
    public const string ErrorLoadAudio = "Oops. Unable to Load audio. Pls try again";

    /// <summary>WAV when the path's extension is ".wav" in any case; MPEG otherwise, a bare asset id included.</summary>
    public static AudioFileType AudioTypeOf(string filePath) =>
        string.Equals(Path.GetExtension(filePath ?? ""), ".wav", StringComparison.OrdinalIgnoreCase) ? AudioFileType.Wav : AudioFileType.Mpeg;

    /// <summary>An audio asset as a clip: its file cached or downloaded, then loaded.</summary>
    public void GetAssetAudioClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<AudioClip> OnClip, Action<string, float> OnProgress, Action<string> OnError)
    {
        DownloadAssetAudioClipNoThread(assetId, mimeType, tenantId, projectId,
            path => LoadAssetAudioClipNoThread(assetId, mimeType, path, OnClip, f => OnProgress?.Invoke(PreparingAudioStatus, f), OnError),
            OnProgress, OnError);
    }

    /// <summary>The audio's local file: the cached one, else downloaded and stored by the media rows.</summary>
    public void DownloadAssetAudioClipNoThread(string assetId, string mimeType, string tenantId, string projectId,
        Action<string> OnPath, Action<string, float> OnProgress, Action<string> OnError) =>
        DownloadMediaNoThread(assetId, mimeType, tenantId, projectId, CrossApplicationConstants.ASSET_TYPE_AUDIO, ErrorLoadAudioSuffix,
            "DownloadAssetAudioClipNoThread", OnPath, OnProgress, OnError);

    /// <summary>
    /// Loads a local audio file as a clip, reporting the request's progress once per frame while the frame loop
    /// goes on; a failure gives "Oops. Unable to Load audio. Pls try again".
    /// </summary>
    public void LoadAssetAudioClipNoThread(string assetId, string mimeType, string filePath,
        Action<AudioClip> OnClip, Action<float> OnProgress, Action<string> OnError)
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            Log.Failure("ExperienceAssetMediaLoader.LoadAssetAudioClipNoThread", "no running engine");
            OnError?.Invoke(ErrorLoadAudio);
            return;
        }
        var request = AudioClipRequest.Start(AudioClipRequest.FileScheme + filePath, AudioTypeOf(filePath));
        engine.StartRoutine(RunAudioRequest(request, assetId, OnClip, OnProgress, OnError));
    }

    private static IEnumerator RunAudioRequest(AudioClipRequest request, string assetId, Action<AudioClip> onClip, Action<float> onProgress,
        Action<string> onError)
    {
        while (!request.IsDone)
        {
            Call("LoadAssetAudioClipNoThread", () => onProgress?.Invoke(request.Progress));
            yield return null;
        }
        var clip = request.Clip;
        string error = request.Error;
        request.Dispose();
        if (clip != null)
        {
            Call("LoadAssetAudioClipNoThread", () => onClip?.Invoke(clip));
        }
        else
        {
            Log.Failure("ExperienceAssetMediaLoader.LoadAssetAudioClipNoThread", assetId + ": " + error);
            Call("LoadAssetAudioClipNoThread", () => onError?.Invoke(ErrorLoadAudio));
        }
    }

    /// <summary>The awaitable form: the clip, or null when the file cannot be had or loaded.</summary>
    public async Task<AudioClip> GetAsyncAssetAudioClip(string tenantId, string projectId, string assetId, string mimeType,
        string experienceId, string experienceVersion)
    {
        string path = await DownloadAsset(tenantId, projectId, experienceId, experienceVersion, assetId, mimeType,
            CrossApplicationConstants.ASSET_TYPE_AUDIO, null, null);
        if (path == null) return null;
        return await LoadAsyncAssetAudioClip(assetId, mimeType, path);
    }

    /// <summary>Loads a local audio file as a clip; null (logged) when it cannot be loaded.</summary>
    public async Task<AudioClip> LoadAsyncAssetAudioClip(string assetId, string mimeType, string filePath)
    {
        try
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("Loading audio needs a running engine.");
            using var request = AudioClipRequest.Start(AudioClipRequest.FileScheme + filePath, AudioTypeOf(filePath));
            while (!request.IsDone) await engine.NextFrame();
            return request.Clip ?? throw new InvalidDataException(request.Error);
        }
        catch (Exception ex)
        {
            Log.Error("=====Exception====LoadAsyncAssetAudioClip=======" + ex.Message);
            return null;
        }
    }
}
