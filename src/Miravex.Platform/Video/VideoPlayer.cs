#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Video;

/// <summary>
/// Plays a local video file into a texture on its object.
/// <para>Source: <see cref="source"/> picks <see cref="url"/> (a local path or "file:" address) or <see cref="clip"/>.
/// <see cref="Prepare"/> reads the file and decodes its first frame; <see cref="Play"/> and <see cref="Pause"/>
/// prepare first when needed (a paused, prepared player shows its first frame).</para>
/// <para>Picture: frames go into <see cref="texture"/>, which the player sets as the <see cref="targetMaterialProperty"/>
/// texture of its renderer's own material copy: <see cref="targetMaterialRenderer"/>, or the renderer on the same
/// object. Until the first frame, and when the video cannot play, <see cref="texture"/> is the still
/// <see cref="VideoPlaceholder"/>.</para>
/// <para>Timing: playback advances by the engine's frame time, and waits (holding its frame) when decoding falls
/// behind. Looping is on by default: a video on a slide keeps playing while the slide shows.</para>
/// <para>Failure (a source that is not a local file, a missing file, no ffmpeg, a file that does not decode): one
/// error line in the log, <see cref="error"/> says why, <see cref="isPrepared"/> stays false,
/// <see cref="errorReceived"/> is raised instead of <see cref="prepareCompleted"/>, and the placeholder shows. A
/// decode error after frames were shown stops playback on the last good frame, with the same log line and event.</para>
/// <para>Resources: a decoder program runs only while the object is active and the video is preparing, playing, or
/// paused for less than <see cref="IdleReleaseSeconds"/>; after that, on disable and on destroy it is ended, and
/// playing again resumes from the frame shown. Disabling pauses a playing video.</para>
/// <para>Sound: the video's own sound is not played; the per-track direct audio volumes are kept and read back.</para>
/// <para>Both notifications are raised from the player's update on the main thread, never from inside a call.</para>
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Seconds a prepared video may sit paused before its decoder program is ended.</summary>
    public const float IdleReleaseSeconds = 10f;

    private static IVideoDecoder _decoder = new FfmpegVideoDecoder();

    /// <summary>The decoder every player uses; null restores the ffmpeg one.</summary>
    public static IVideoDecoder Decoder { get => _decoder; set => _decoder = value ?? new FfmpegVideoDecoder(); }

    public VideoSource source = VideoSource.VideoClip;
    public string? url;
    [SharedOnClone] public VideoClip? clip;
    public bool isLooping = true;
    /// <summary>The renderer that shows the frames; null means the renderer on this object.</summary>
    public Renderer? targetMaterialRenderer;
    public string targetMaterialProperty = "_MainTex";
    private Dictionary<ushort, float> _directVolumes = new();

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer, string>? errorReceived;

    private enum State { Idle, Preparing, Prepared, Failed }

    [NotCloned] private State _state;
    [NotCloned] private VideoFeed? _feed;
    [NotCloned] private VideoInfo? _info;
    [NotCloned] private string? _path;
    [NotCloned] private string? _error;
    [NotCloned] private bool _wantPlay, _paused, _ended;
    [NotCloned] private bool _notifyPrepared;
    [NotCloned] private string? _notifyError;
    [NotCloned] private double _clock, _shownTime, _holdUntil;
    [NotCloned] private double? _resumeAt;
    [NotCloned] private float _idle;
    [NotCloned] private Texture2D? _frameTexture;
    [NotCloned] private Texture? _shown;
    [NotCloned] private Renderer? _assignedTo;

    public bool isPrepared => _state == State.Prepared;
    public bool isPlaying => _wantPlay && !_paused && !_ended && _state is State.Preparing or State.Prepared;
    public bool isPaused => _paused && _state != State.Failed;
    /// <summary>Why the video last failed to prepare or play; null while all is well.</summary>
    public string? error => _error;
    /// <summary>Seconds into the video of the frame shown.</summary>
    public double time => _shownTime;
    /// <summary>Length in seconds, once prepared; 0 when the file does not say.</summary>
    public double length => _info?.Length ?? 0;
    public float frameRate => (float)(_info?.FrameRate ?? 0);
    /// <summary>Size of the frames (the file's picture, its larger side capped by the decoder); 0 before preparing.</summary>
    public int width => _info?.Width ?? 0;
    public int height => _info?.Height ?? 0;
    /// <summary>What the object shows: the frame texture, or the placeholder; null before anything was prepared.</summary>
    public Texture? texture => _shown;
    /// <summary>Frames decoded ahead and waiting to show.</summary>
    internal int bufferedFrameCount => _feed?.BufferedCount ?? 0;

    /// <summary>The video's sound level of a track, 0..1; 1 until set.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume) => _directVolumes[trackIndex] = Mathf.Clamp01(volume);
    public float GetDirectAudioVolume(ushort trackIndex) => _directVolumes.TryGetValue(trackIndex, out var v) ? v : 1f;

    private string? Location => source == VideoSource.Url ? url : clip?.originalPath;

    /// <summary>Reads the source and decodes its first frame; a source already prepared or preparing is kept.</summary>
    public void Prepare()
    {
        var location = Location;
        var path = LocalVideoFile.Resolve(location, out var refusal);
        if (path == null) { Fail(refusal!, location); return; }
        if (path == _path && _state is State.Preparing or State.Prepared) return;

        ReleaseFeed();
        _path = path; _info = null; _error = null; _notifyError = null;
        _state = State.Preparing; _ended = false;
        _clock = _shownTime = 0;
        Show(VideoPlaceholder.Texture);
        StartFeed(0);
    }

    /// <summary>Plays from the frame shown (from the start after the end); prepares first when needed.</summary>
    public void Play()
    {
        _wantPlay = true; _paused = false; _idle = 0;
        if (NeedsPrepare()) { Prepare(); return; }
        if (_ended) { _ended = false; StartFeed(0); }
        else if (_feed == null && _state == State.Prepared) StartFeed(_shownTime);
    }

    /// <summary>Holds the frame shown; an unprepared player prepares and holds its first frame.</summary>
    public void Pause()
    {
        _paused = true; _idle = 0;
        if (NeedsPrepare()) Prepare();
    }

    /// <summary>Ends decoding and goes back to the start; the next play prepares again.</summary>
    public void Stop()
    {
        ReleaseFeed();
        _wantPlay = _paused = _ended = false;
        _clock = _shownTime = 0;
        if (_state != State.Failed) _state = State.Idle;
    }

    private bool NeedsPrepare()
    {
        if (_state is State.Idle or State.Failed) return true;
        var path = LocalVideoFile.Resolve(Location, out _);
        return path != _path;
    }

    protected internal override void OnEnable()
    {
        if (_resumeAt is { } at) StartFeed(at);
    }

    protected internal override void OnDisable()
    {
        if (_wantPlay && !_paused && !_ended) _paused = true;
        ReleaseFeed();
        if (_state == State.Preparing) _resumeAt = 0;
    }

    protected internal override void OnDestroy() => ReleaseFeed();

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (_feed != null) Pump(_feed, dt);
        RaiseNotifications();
    }

    private void Pump(VideoFeed feed, float dt)
    {
        if (_state == State.Preparing)
        {
            if (feed.TryTake(out var first))
            {
                _info = feed.Info;
                ShowFrame(first);
                feed.Release(first);
                _clock = _shownTime;
                _state = State.Prepared;
                _notifyPrepared = true;
            }
            else if (feed.Finished) { Fail(feed.Error ?? "no frame could be decoded", _path); return; }
            else return;
        }
        if (!isPlaying)
        {
            _idle += Time.unscaledDeltaTime;   // a stopped game clock must not keep a paused decode alive
            if (_idle >= IdleReleaseSeconds) ReleaseFeed();
            return;
        }
        _idle = 0;
        Advance(feed, dt);
    }

    private void Advance(VideoFeed feed, float dt)
    {
        var info = _info!.Value;
        double frame = 1 / info.FrameRate;
        _clock += dt;
        VideoFeed.Frame? newest = null;
        while (feed.TryPeek(out var f) && f.Time <= _clock + 1e-9)
        {
            feed.TryTake(out _);
            if (newest != null) feed.Release(newest);
            newest = f;
        }
        if (newest != null)
        {
            ShowFrame(newest);
            feed.Release(newest);
        }
        else if (!feed.Finished && _clock > _holdUntil)
        {
            _clock = _holdUntil;   // decoding is behind: hold the frame rather than skip ahead
        }
        if (feed.Finished && !feed.HasFrame && _clock >= _shownTime + frame - 1e-9) ReachedEnd(feed);
    }

    private void ReachedEnd(VideoFeed feed)
    {
        string? failure = feed.Error;
        bool any = feed.FramesDecoded > 0;
        ReleaseFeed();
        if (failure != null)
        {
            Report(failure, _path);
            _wantPlay = _paused = false;
            _ended = true;
        }
        // a restart that found no frame ends too, rather than restarting every frame
        else if (isLooping && any) StartFeed(0);
        else { _ended = true; _wantPlay = false; _paused = false; }
    }

    /// <summary>Starts decoding at a position, or once the object is active when it is not.</summary>
    private void StartFeed(double seconds)
    {
        ReleaseFeed();
        if (_path == null) return;
        if (!isActiveAndEnabled) { _resumeAt = seconds; return; }
        var context = Engine.Current?.Context;
        Action? wake = context == null ? null : () => context.Post(static _ => { }, null);
        _feed = new VideoFeed(Decoder, _path, seconds, _info, wake);
        _clock = seconds;
        _holdUntil = seconds + (_info is { } i ? 1 / i.FrameRate : 0);
        _idle = 0;
    }

    private void ReleaseFeed()
    {
        _resumeAt = null;
        var f = _feed;
        _feed = null;
        f?.Dispose();
    }

    private void ShowFrame(VideoFeed.Frame frame)
    {
        var info = _info!.Value;
        if (_frameTexture == null || _frameTexture.width != info.Width || _frameTexture.height != info.Height)
            _frameTexture = new Texture2D(info.Width, info.Height) { name = "Video", wrapMode = TextureWrapMode.Clamp };
        _frameTexture.LoadRawRgba(frame.Pixels);
        _shownTime = frame.Time;
        _holdUntil = frame.Time + 2 / info.FrameRate;
        Show(_frameTexture);
    }

    private void Show(Texture t)
    {
        _shown = t;
        var r = targetMaterialRenderer ? targetMaterialRenderer : GetComponent<Renderer>();
        if (r == null) return;
        var m = r.sharedMaterial;
        if (!ReferenceEquals(_assignedTo, r))
        {
            // a material of its own from the first frame on: a copied object may still share its original's
            _assignedTo = r;
            var own = m == null ? new Material("Unlit") { name = "Video" } : new Material(m) { name = m.name };
            own.SetTexture(targetMaterialProperty, t);
            r.sharedMaterial = own;
        }
        else if (m == null || !ReferenceEquals(m.GetTexture(targetMaterialProperty), t))
        {
            if (m == null) r.sharedMaterial = new Material("Unlit") { name = "Video" };
            r.material?.SetTexture(targetMaterialProperty, t);
        }
    }

    private void Fail(string reason, string? location)
    {
        ReleaseFeed();
        _state = State.Failed;
        _wantPlay = _paused = _ended = false;
        _notifyPrepared = false;
        Show(VideoPlaceholder.Texture);
        Report(reason, location);
    }

    private void Report(string reason, string? location)
    {
        _error = reason;
        _notifyError = reason;
        Log.Error($"Video {LocalVideoFile.Describe(location)} cannot play: {reason}");
    }

    private void RaiseNotifications()
    {
        if (_notifyPrepared)
        {
            _notifyPrepared = false;
            try { prepareCompleted?.Invoke(this); } catch (Exception ex) { Log.Failure("VideoPlayer.prepareCompleted", ex); }
        }
        if (_notifyError != null)
        {
            var e = _notifyError;
            _notifyError = null;
            try { errorReceived?.Invoke(this, e); } catch (Exception ex) { Log.Failure("VideoPlayer.errorReceived", ex); }
        }
    }
}
