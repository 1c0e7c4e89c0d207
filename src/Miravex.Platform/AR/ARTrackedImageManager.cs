#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// A recognised picture of the room. Its object stands at the picture's centre, turned so that its local
/// y axis comes out of the picture and its local z axis points to the picture's top.
/// </summary>
public sealed class ARTrackedImage : Component
{
    public TrackableId trackableId { get; internal set; }
    /// <summary>The library entry it was recognised by.</summary>
    public ReferenceImage referenceImage { get; internal set; } = null!;
    /// <summary>Tracking while in the AR camera's view, limited once out of it.</summary>
    public TrackingState trackingState { get; internal set; }
    /// <summary>Width and height in metres.</summary>
    public Vector2 size { get; internal set; }
}

/// <summary>
/// Image tracking. While enabled and the session tracks, every picture of the room that its reference
/// library holds is reported: added the first time the AR camera sees it, updated in every frame it stays
/// in view, and updated once as limited when it leaves the view. A picture is in view when it lies wholly
/// inside the camera's image within the scan distance, faces the camera, is not hidden behind the room,
/// and shows at least <see cref="ARDevice.MinTrackedImagePixels"/> pixels wide.
/// </summary>
public sealed class ARTrackedImageManager : Component
{
    /// <summary>The pictures to look for; a <see cref="MutableReferenceImageLibrary"/> takes new ones at run time.</summary>
    public ReferenceImageLibrary? referenceLibrary;

    /// <summary>Template of a tracked picture's object; a bare object when none.</summary>
    public Node? trackedImagePrefab;

    public event Action<ARTrackablesChangedEventArgs<ARTrackedImage>>? trackedImagesChanged;

    [NotCloned] private readonly Dictionary<ARRoomImage, ARTrackedImage> _byPicture = new();
    [NotCloned] private readonly List<ARTrackedImage> _trackables = new();

    public IReadOnlyList<ARTrackedImage> trackables => _trackables;

    /// <summary>A library that takes pictures at run time, starting with the entries of <paramref name="from"/>.</summary>
    public MutableReferenceImageLibrary CreateRuntimeLibrary(ReferenceImageLibrary? from = null) => new(from);

    protected internal override void OnEnable() => ARDevice.Current?.Register(this);
    protected internal override void OnDisable() => ARDevice.Current?.Unregister(this);

    internal void Step(bool tracking, Camera? camera)
    {
        var device = ARDevice.Current;
        if (device == null) return;
        var added = new List<ARTrackedImage>();
        var updated = new List<ARTrackedImage>();
        foreach (var picture in device.Room.Images)
        {
            _byPicture.TryGetValue(picture, out var tracked);
            if (tracked && tracking && camera != null && InView(device, camera, picture))
            {
                tracked!.trackingState = TrackingState.Tracking;
                updated.Add(tracked);
                continue;
            }
            if (!tracked && tracking && camera != null && referenceLibrary?.Match(ImageFingerprint.Of(picture.Texture)) is { } entry
                && InView(device, camera, picture))
            {
                added.Add(Create(device, picture, entry));
                continue;
            }
            if (tracked && tracked!.trackingState == TrackingState.Tracking)
            {
                tracked.trackingState = TrackingState.Limited;
                updated.Add(tracked);
            }
        }
        Raise(added, updated, new List<ARTrackedImage>());
    }

    internal void RemoveAll()
    {
        if (_trackables.Count == 0) return;
        var removed = _trackables.ToList();
        foreach (var t in removed)
            if (t) Destroy(t.node);
        _trackables.Clear();
        _byPicture.Clear();
        Raise(new List<ARTrackedImage>(), new List<ARTrackedImage>(), removed);
    }

    private void Raise(List<ARTrackedImage> added, List<ARTrackedImage> updated, List<ARTrackedImage> removed) =>
        TrackableObjects.Raise(trackedImagesChanged, "ARTrackedImageManager.trackedImagesChanged", added, updated, removed);

    private ARTrackedImage Create(ARDevice device, ARRoomImage picture, ReferenceImage entry)
    {
        var tracked = TrackableObjects.Create<ARTrackedImage>(trackedImagePrefab, transform, "Tracked image " + entry.name);
        tracked.transform.SetPositionAndRotation(picture.Position, picture.Rotation);
        tracked.trackableId = device.NewId();
        tracked.referenceImage = entry;
        tracked.size = new Vector2(picture.Width, picture.Height);
        tracked.trackingState = TrackingState.Tracking;
        _byPicture[picture] = tracked;
        _trackables.Add(tracked);
        return tracked;
    }

    private static bool InView(ARDevice device, Camera camera, ARRoomImage picture)
    {
        var eye = camera.transform.position;
        var toPicture = picture.Position - eye;
        float distance = toPicture.magnitude;
        if (distance > device.MaxScanDistance || distance < 1e-3f) return false;
        if (Vector3.Dot(picture.Normal, -toPicture / distance) < 0.25f) return false;
        var right = picture.Rotation * Vector3.right * (picture.Width * 0.5f);
        var top = picture.Rotation * Vector3.forward * (picture.Height * 0.5f);
        foreach (var corner in new[] { picture.Position, picture.Position - right - top, picture.Position + right - top, picture.Position + right + top, picture.Position - right + top })
        {
            var v = camera.WorldToViewportPoint(corner);
            if (v.z < camera.nearClipPlane || v.x < 0f || v.x > 1f || v.y < 0f || v.y > 1f) return false;
        }
        float viewHeight = 2f * distance * MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        if (picture.Width / viewHeight * camera.pixelHeight < device.MinTrackedImagePixels) return false;
        return device.InSight(eye, picture.Position);
    }
}
