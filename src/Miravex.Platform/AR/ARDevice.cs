#nullable enable
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// The simulated phone of one engine: the room it stands in, its camera permission, whether tracking is
/// possible, the AR framework's loader and subsystems, and the timing of what the framework does (start-up,
/// plane scan and growth, image jobs). Tests switch these freely. Every frame, after the components' updates,
/// it asks for the camera permission when that is due, moves the session on, then plane detection, then
/// image tracking, then the add-image jobs.
/// </summary>
public sealed class ARDevice
{
    private static readonly ConditionalWeakTable<Engine, ARDevice> Devices = new();

    private readonly Engine _engine;
    private readonly List<ARCameraManager> _cameraManagers = new();
    private readonly List<ARPlaneManager> _planeManagers = new();
    private readonly List<ARTrackedImageManager> _imageManagers = new();
    private readonly List<ARPlane> _planes = new();
    private readonly List<AddReferenceImageJob> _jobs = new();
    private ARRoom? _room;
    private Node? _permissionPrompt;
    private float _initialising;
    private ulong _lastId;

    public static ARDevice Of(Engine engine) => Devices.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), e => new ARDevice(e));

    /// <summary>The device of the running engine; none without one.</summary>
    public static ARDevice? Current => Engine.Current is { } e ? Of(e) : null;

    private ARDevice(Engine engine)
    {
        _engine = engine;
        Loader = new ARLoader(this);
        Session = new SubsystemSlot<ARSessionSubsystem>(() => new ARSessionSubsystem(this));
        Occlusion = new SubsystemSlot<ARSubsystem>(() => new ARSubsystem());
        EnvironmentProbes = new SubsystemSlot<ARSubsystem>(() => new ARSubsystem());
        engine.AddFrameCallback(Tick);
    }

    public ARLoader Loader { get; }
    internal SubsystemSlot<ARSessionSubsystem> Session { get; }
    internal SubsystemSlot<ARSubsystem> Occlusion { get; }
    internal SubsystemSlot<ARSubsystem> EnvironmentProbes { get; }

    /// <summary>The room the camera sees; <see cref="ARRoom.CreateDefault"/> until set. A new room drops
    /// every plane and tracked image of the old one.</summary>
    public ARRoom Room
    {
        get => _room ??= ARRoom.CreateDefault();
        set
        {
            var room = value ?? throw new ArgumentNullException(nameof(value));
            if (ReferenceEquals(room, _room)) return;
            _room = room;
            DropTrackables();
        }
    }

    /// <summary>
    /// Whether the user lets the application use the camera; without it the session never tracks. Granted
    /// unless set: the desktop application starts at <see cref="ARCameraPermission.NotDetermined"/>, so that
    /// the user is asked, as a phone asks, the first time a camera manager is enabled.
    /// </summary>
    public ARCameraPermission CameraPermission { get; set; } = ARCameraPermission.Granted;

    /// <summary>Whether <see cref="CameraPermission"/> is granted; setting false denies it.</summary>
    public bool CameraPermissionGranted
    {
        get => CameraPermission == ARCameraPermission.Granted;
        set => CameraPermission = value ? ARCameraPermission.Granted : ARCameraPermission.Denied;
    }

    /// <summary>Whether the camera can track at all; false stands for a covered lens or a featureless view,
    /// which sends a tracking session back to initialising.</summary>
    public bool TrackingAvailable { get; set; } = true;

    /// <summary>Seconds from the session's start (or a loss of tracking) until it tracks.</summary>
    public float InitializingSeconds { get; set; } = 0.5f;
    /// <summary>Seconds a surface must be in view before a plane is detected on it.</summary>
    public float PlaneScanSeconds { get; set; } = 1.5f;
    /// <summary>Seconds of viewing between two growth steps of a plane.</summary>
    public float PlaneGrowSeconds { get; set; } = 0.5f;
    /// <summary>How far each side of a plane may move in one growth step (metres).</summary>
    public float PlaneGrowStep { get; set; } = 0.25f;
    /// <summary>Half the side of a newly detected plane (metres).</summary>
    public float NewPlaneHalfSize { get; set; } = 0.3f;
    /// <summary>How far beyond a plane's outline a seen point makes it grow rather than start a new plane.</summary>
    public float PlaneGrowReach { get; set; } = 1f;
    /// <summary>How far the camera sees surfaces and pictures (metres).</summary>
    public float MaxScanDistance { get; set; } = 5f;
    /// <summary>The smallest picture size, in pixels of the camera image, that image tracking recognises.</summary>
    public float MinTrackedImagePixels { get; set; } = 24f;
    /// <summary>Frames until an add-image job completes.</summary>
    public int AddImageJobFrames { get; set; } = 10;

    public ARSessionState SessionState { get; private set; } = ARSessionState.None;

    /// <summary>Raised when <see cref="SessionState"/> changes.</summary>
    public event Action<ARSessionState>? SessionStateChanged;

    /// <summary>The AR camera: the camera of the latest enabled camera manager, else the main camera.</summary>
    public Camera? camera
    {
        get
        {
            for (int i = _cameraManagers.Count - 1; i >= 0; i--)
                if (_cameraManagers[i].GetComponent<Camera>() is { } c && c.isActiveAndEnabled) return c;
            return Camera.main;
        }
    }

    /// <summary>The planes detected so far that no other plane has taken in.</summary>
    public IEnumerable<ARPlane> Planes
    {
        get
        {
            _planes.RemoveAll(p => !p);
            return _planes.Where(p => p.subsumedBy == null).ToArray();
        }
    }

    internal TrackableId NewId() => new(++_lastId);

    internal void AddPlane(ARPlane plane) => _planes.Add(plane);
    internal void RemovePlane(ARPlane plane) => _planes.Remove(plane);

    // ---------------------------------------------------------------- registration

    private bool SessionRunning => Session.Current is { running: true };

    internal void SessionRunningChanged(bool running)
    {
        _initialising = 0f;
        SetState(running ? ARSessionState.SessionInitializing : ARSessionState.Ready);
    }

    /// <summary>Forgets every trackable and starts tracking over, as after the device lost its bearings.</summary>
    internal void ResetSession()
    {
        DropTrackables();
        if (!SessionRunning) return;
        _initialising = 0f;
        SetState(ARSessionState.SessionInitializing);
    }

    internal void DestroySubsystems()
    {
        Session.Destroy();
        Occlusion.Destroy();
        EnvironmentProbes.Destroy();
        DropTrackables();
        _initialising = 0f;
        SetState(ARSessionState.None);
    }

    internal void CreateSubsystems()
    {
        Occlusion.Create();
        EnvironmentProbes.Create();
        Session.Create();
    }

    /// <summary>The user answered the permission prompt: true for allowed.</summary>
    public event Action<bool>? CameraPermissionAnswered;

    /// <summary>The user's answer to the permission prompt.</summary>
    internal void AnswerCameraPermission(bool allowed)
    {
        bool answered = CameraPermission == ARCameraPermission.NotDetermined;
        if (answered) CameraPermission = allowed ? ARCameraPermission.Granted : ARCameraPermission.Denied;
        if (_permissionPrompt) EngineObject.Destroy(_permissionPrompt!);
        _permissionPrompt = null;
        if (!answered) return;
        try { CameraPermissionAnswered?.Invoke(allowed); }
        catch (Exception ex) { Log.Failure("ARDevice.CameraPermissionAnswered", ex); }
    }

    /// <summary>Puts the question to the user again (at once while a camera manager is enabled, else when one is).</summary>
    public void AskCameraPermissionAgain()
    {
        if (CameraPermission != ARCameraPermission.Granted) CameraPermission = ARCameraPermission.NotDetermined;
    }

    internal void Register(ARCameraManager m) { if (!_cameraManagers.Contains(m)) _cameraManagers.Add(m); }
    internal void Unregister(ARCameraManager m) => _cameraManagers.Remove(m);
    internal void Register(ARPlaneManager m) { if (!_planeManagers.Contains(m)) _planeManagers.Add(m); }
    internal void Unregister(ARPlaneManager m) => _planeManagers.Remove(m);
    internal void Register(ARTrackedImageManager m) { if (!_imageManagers.Contains(m)) _imageManagers.Add(m); }
    internal void Unregister(ARTrackedImageManager m) => _imageManagers.Remove(m);
    internal void Enqueue(AddReferenceImageJob job) => _jobs.Add(job);

    private void DropTrackables()
    {
        foreach (var m in FindAll<ARPlaneManager>()) m.RemoveAll();
        foreach (var m in FindAll<ARTrackedImageManager>()) m.RemoveAll();
    }

    // disabled managers keep their trackables, so a reset has to reach them too
    private static IEnumerable<T> FindAll<T>() where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true);

    private void SetState(ARSessionState state)
    {
        if (SessionState == state) return;
        SessionState = state;
        SessionStateChanged?.Invoke(state);
    }

    // ---------------------------------------------------------------- frame

    private void Tick()
    {
        float dt = _engine.DeltaTime;
        // asked again should a scene load take the prompt away before the user answered
        if (CameraPermission == ARCameraPermission.NotDetermined && _cameraManagers.Count > 0 && !_permissionPrompt)
            _permissionPrompt = CameraPermissionPrompt.Show(this);
        if (SessionRunning)
        {
            if (!CameraPermissionGranted || !TrackingAvailable)
            {
                _initialising = 0f;
                SetState(ARSessionState.SessionInitializing);
            }
            else if (SessionState != ARSessionState.SessionTracking)
            {
                _initialising += dt;
                if (_initialising >= InitializingSeconds) SetState(ARSessionState.SessionTracking);
            }
        }
        bool tracking = SessionState == ARSessionState.SessionTracking;
        if (_planeManagers.Count > 0 || _imageManagers.Count > 0)
        {
            var cam = camera;
            foreach (var m in _planeManagers.ToArray()) m.Step(tracking, cam, dt);
            foreach (var m in _imageManagers.ToArray()) m.Step(tracking, cam);
        }
        if (_jobs.Count > 0)
        {
            foreach (var job in _jobs.ToArray())
                if (job.Tick()) _jobs.Remove(job);
        }
    }

    // ---------------------------------------------------------------- what the camera sees

    /// <summary>The nearest surface of the room that the ray meets within the scan distance.</summary>
    internal bool NearestSurface(Ray ray, out ARRoomSurface? surface, out float distance, out Vector2 local)
    {
        surface = null;
        distance = MaxScanDistance;
        local = default;
        foreach (var s in Room.Surfaces)
        {
            if (s.Raycast(ray, out float d, out var l) && d <= distance)
            {
                surface = s;
                distance = d;
                local = l;
            }
        }
        return surface != null;
    }

    /// <summary>Whether nothing of the room stands between the camera and the point.</summary>
    internal bool InSight(Vector3 from, Vector3 point)
    {
        var d = point - from;
        float dist = d.magnitude;
        if (dist < 1e-4f) return true;
        var ray = new Ray(from, d);
        foreach (var s in Room.Surfaces)
            if (s.Raycast(ray, out float t, out _) && t < dist - 0.01f) return false;
        return true;
    }
}
