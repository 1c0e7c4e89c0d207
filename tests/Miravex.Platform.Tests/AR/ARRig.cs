/*
 * Sets up an AR scene without a window, so that tests can place the camera, run time forward and
 * inspect what was detected. The constructor gives the engine's ARDevice a room, then builds the
 * camera, the managers and finally the session. Manager events are collected in PlaneChanges and
 * ImageChanges, from which Added and Removed are read. A test normally aims the camera, calls
 * StartTracking and lets seconds pass; DetectFloor does all three.
 */
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.AR;

/// <summary>
/// A headless engine with an AR session, an AR camera and the three managers, in a small empty room
/// (4 x 2.5 x 4 m) unless told otherwise.
/// </summary>
internal sealed class ARRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ARDevice Device;
    public readonly Camera Camera;
    public readonly ARSession Session;
    public readonly ARPlaneManager Planes;
    public readonly ARRaycastManager Raycasts;
    public readonly ARTrackedImageManager Images;
    public readonly List<ARTrackablesChangedEventArgs<ARPlane>> PlaneChanges = new();
    public readonly List<ARTrackablesChangedEventArgs<ARTrackedImage>> ImageChanges = new();

    public ARRig(ARRoom room = null, float fieldOfView = 60f)
    {
        Device = ARDevice.Of(Host.Engine);
        Device.Room = room ?? new ARRoom(new Vector3(4f, 2.5f, 4f));
        var cam = new Node("AR Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.fieldOfView = fieldOfView;
        cam.AddComponent<ARCameraManager>();
        var origin = new Node("AR Origin");
        Planes = origin.AddComponent<ARPlaneManager>();
        Raycasts = origin.AddComponent<ARRaycastManager>();
        Images = origin.AddComponent<ARTrackedImageManager>();
        // The lists subscribe before the session exists, so they hold the changes from the very
        // first one, in order.
        Planes.planesChanged += PlaneChanges.Add;
        Images.trackedImagesChanged += ImageChanges.Add;
        Session = new Node("AR Session").AddComponent<ARSession>();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The tolerance bounds the length of the difference, not each component: being off by 0.0001
    /// on two axes gives about 0.00014 and fails.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A pitch of 90 degrees points the camera straight down; the default height of 1.5 lies below
    /// the default room's 2.5 ceiling.
    /// </summary>
    public void LookDownAt(float x, float z, float height = 1.5f) =>
        Camera.transform.SetPositionAndRotation(new Vector3(x, height, z), Quaternion.Euler(90f, 0f, 0f));

    /// <summary>
    /// The two points must differ, since their difference is the view direction.
    /// </summary>
    public void Look(Vector3 from, Vector3 at) =>
        Camera.transform.SetPositionAndRotation(from, Quaternion.LookRotation(at - from));

    /// <summary>Steps until the session tracks.</summary>
    public void StartTracking() => Assert.True(Host.RunUntil(() => ARSession.state == ARSessionState.SessionTracking, 600));

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Tracking, with the floor under the camera detected as the one plane.</summary>
    public ARPlane DetectFloor()
    {
        LookDownAt(0, 0);
        StartTracking();
        // The extra 0.1 s carries the run past the scan time. Single then fails on no plane as
        // well as on a second one.
        Seconds(Device.PlaneScanSeconds + 0.1f);
        return Assert.Single(Planes.trackables);
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it covers the events received up to then.
    /// </summary>
    public IEnumerable<ARPlane> Added => PlaneChanges.SelectMany(c => c.added);
    public IEnumerable<ARPlane> Removed => PlaneChanges.SelectMany(c => c.removed);

    /// <summary>A picture with enough contrast for image tracking: a checkerboard with a coloured corner.</summary>
    public static Texture2D Picture(int size = 128, int seed = 1)
    {
        var t = new Texture2D(size, size) { name = "Picture " + seed };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Squares are 16 pixels wide and an odd or even seed swaps black and white: at
                // (32, 0) seed 1 gives 2 + 0 + 1 = 3, white, and seed 2 gives 4, black.
                bool dark = ((x / 16) + (y / 16) + seed) % 2 == 0;
                // The corner covers a quarter of each side, 32 pixels at size 128. Its green is
                // (0.3 * seed) % 1, so 0.3 for seed 1 and 0.2 for seed 4; seeds ten apart look
                // nearly the same.
                t.SetPixel(x, y, x < size / 4 && y < size / 4 ? new Color(0.9f, 0.3f * seed % 1f, 0.1f) : dark ? Color.black : Color.white);
            }
        t.Apply();
        return t;
    }
}
