namespace Miravex.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) view looking down its +Z axis. Screen points are pixels with the origin at
/// the bottom left; viewport points run 0..1; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public int cullingMask = Layers.AllLayers;
    public float depth;
    /// <summary>Normalised viewport rectangle on the screen.</summary>
    public Rect rect = new(0, 0, 1, 1);
    [SharedOnClone] public RenderTexture? targetTexture;
    // attached by code each run, never part of a template
    [NotCloned] private List<CommandBuffer>? _commandBuffers;

    public static Camera? main
    {
        get
        {
            var w = RenderWorld.Current;
            if (w == null) return null;
            Camera? best = null;
            foreach (var c in w.Cameras)
                if (c.node.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current?.Cameras ?? new List<Camera>();

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, (int)(App.ScreenWidth * rect.width));
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, (int)(App.ScreenHeight * rect.height));
    public Rect pixelRect => targetTexture != null ? new Rect(0, 0, targetTexture.width, targetTexture.height)
        : new Rect(rect.x * App.ScreenWidth, rect.y * App.ScreenHeight, pixelWidth, pixelHeight);
    public float aspect => (float)pixelWidth / pixelHeight;

    protected internal override void OnEnable() => RenderWorld.Current?.Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Cameras.Remove(this);

    /// <summary>World to camera space (left-handed, +Z forward).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (!orthographic) return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
            float h = orthographicSize, w = h * aspect;
            return new Matrix4x4
            {
                m00 = 1f / w, m11 = 1f / h, m22 = 2f / (farClipPlane - nearClipPlane),
                m23 = -(farClipPlane + nearClipPlane) / (farClipPlane - nearClipPlane), m33 = 1f,
            };
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = worldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = projectionMatrix * new Vector4(v.x, v.y, v.z, 1f);
        float w = clip.w == 0f ? 1e-6f : clip.w;
        if (orthographic) w = 1f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, v.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + vp.x * pr.width, pr.y + vp.y * pr.height, vp.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var pr = pixelRect;
        return new Vector3((s.x - pr.x) / pr.width, (s.y - pr.y) / pr.height, s.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + v.x * pr.width, pr.y + v.y * pr.height, v.z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float ndcX = v.x * 2f - 1f, ndcY = v.y * 2f - 1f;
        Vector3 local;
        if (orthographic) local = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, v.z);
        else
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(ndcX * t * aspect * v.z, ndcY * t * v.z, v.z);
        }
        return transform.position + transform.rotation * local;
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    public Ray ViewportPointToRay(Vector3 v)
    {
        if (orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(v.x, v.y, nearClipPlane));
            return new Ray(o, transform.forward);
        }
        var p = ViewportToWorldPoint(new Vector3(v.x, v.y, 1f));
        var origin = transform.position;
        var dir = p - origin;
        return new Ray(origin + dir.normalized * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    /// <summary>
    /// Asks the renderer to draw this camera into its target texture in this frame, also when the camera is
    /// disabled. Asked from a pre-render handler, it draws before the frame's window cameras.
    /// </summary>
    public void Render() => RenderWorld.Current?.RenderRequests.Enqueue(this);

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: projection, clip planes, clearing and background, culling
    /// mask, depth, viewport rectangle and target texture, and its world position and rotation, so that both
    /// see the same view. Command buffers and the enabled flag stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        cullingMask = other.cullingMask;
        depth = other.depth;
        rect = other.rect;
        targetTexture = other.targetTexture;
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    /// <summary>The buffers whose draws this camera runs after its scene, in the order they were added.</summary>
    public IReadOnlyList<CommandBuffer> commandBuffers => (IReadOnlyList<CommandBuffer>?)_commandBuffers ?? Array.Empty<CommandBuffer>();

    /// <summary>Runs the buffer's draws each time this camera renders (added once however often this is called).</summary>
    public void AddCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _commandBuffers ??= new List<CommandBuffer>();
        if (!_commandBuffers.Contains(buffer)) _commandBuffers.Add(buffer);
    }

    public void RemoveCommandBuffer(CommandBuffer buffer) => _commandBuffers?.Remove(buffer);
}
