using Miravex.Platform.Audio;
using Miravex.Platform.Audio.Decoding;

namespace Miravex.Document;

/// <summary>
/// A request for an audio clip from a local "file://" URL: the file is decoded on a worker, and the caller polls
/// <see cref="IsDone"/> once per frame on the main thread, where the clip is then made.
/// </summary>
public sealed class AudioClipRequest : IDisposable
{
    public const string FileScheme = "file://";

    private readonly Task<AudioDecodeResult> _decode;
    private readonly string _name;
    private AudioClip _clip;
    private bool _finished;
    private bool _disposed;

    private AudioClipRequest(Task<AudioDecodeResult> decode, string name)
    {
        _decode = decode;
        _name = name;
    }

    /// <summary>Starts decoding the file the URL names; a URL that is not a local file fails at once.</summary>
    public static AudioClipRequest Start(string url, AudioFileType type)
    {
        if (url == null || !url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) || url.Length == FileScheme.Length)
            return new AudioClipRequest(Task.FromResult(new AudioDecodeResult(null, "Only local audio files can be loaded.")), "");
        string path = url.Substring(FileScheme.Length);
        return new AudioClipRequest(Task.Run(() => AudioDecoder.DecodeFile(path, type)), Path.GetFileNameWithoutExtension(path));
    }

    public bool IsDone => _decode.IsCompleted;

    /// <summary>0 while the file is decoded, 1 once it is done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The decoder's reason when the request failed; null while running or after success.</summary>
    public string Error
    {
        get
        {
            Finish();
            return _finished && _clip == null ? ErrorText() : null;
        }
    }

    /// <summary>The clip once the request succeeded; null otherwise. Read on the main thread.</summary>
    public AudioClip Clip
    {
        get
        {
            Finish();
            return _clip;
        }
    }

    public bool Success => Clip != null;

    private void Finish()
    {
        if (_finished || _disposed || !IsDone) return;
        _finished = true;
        if (_decode.IsCompletedSuccessfully && _decode.Result.Success) _clip = AudioClip.FromData(_name, _decode.Result.Audio);
    }

    private string ErrorText()
    {
        if (_disposed) return "The audio request was released.";
        if (!_decode.IsCompletedSuccessfully) return _decode.Exception?.GetBaseException().Message ?? "The audio could not be decoded.";
        return _decode.Result.Error ?? "The audio could not be decoded.";
    }

    public void Dispose() => _disposed = true;
}
