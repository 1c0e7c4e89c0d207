#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// The camera image behind the AR view: the simulated room, drawn on <see cref="BackgroundLayer"/> by a
/// backdrop camera that rides on the AR camera and draws first. While enabled, the AR camera on this object
/// clears only depth and leaves that layer out, so scene content always shows in front of the room, as it
/// does in front of a real camera image. Disabled, the AR camera gets its own clearing and layers back.
/// </summary>
public sealed class ARCameraBackground : Component
{
    public const int BackgroundLayer = 9;
    public const string BackgroundLayerName = "AR Background";

    [NotCloned] private Node? _scenery;
    [NotCloned] private ARRoom? _sceneryRoom;
    [NotCloned] private Camera? _backdrop;
    [NotCloned] private Camera? _camera;
    [NotCloned] private CameraClearFlags _savedClearFlags;
    [NotCloned] private int _savedCullingMask;

    static ARCameraBackground() => Layers.SetName(BackgroundLayer, BackgroundLayerName);

    /// <summary>The room's objects while shown.</summary>
    public Node? scenery => _scenery;

    /// <summary>The camera that draws the room.</summary>
    public Camera? backdropCamera => _backdrop;

    protected internal override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            Log.Warning($"ARCameraBackground on '{name}' has no camera to draw behind.");
            return;
        }
        _savedClearFlags = _camera.clearFlags;
        _savedCullingMask = _camera.cullingMask;
        _camera.clearFlags = CameraClearFlags.Depth;
        _camera.cullingMask &= ~(1 << BackgroundLayer);
        if (!_backdrop)
        {
            var n = new Node("AR Camera Background");
            n.transform.SetParent(transform, false);
            _backdrop = n.AddComponent<Camera>();
            _backdrop.clearFlags = CameraClearFlags.SolidColor;
            _backdrop.backgroundColor = Color.black;
            _backdrop.cullingMask = 1 << BackgroundLayer;
        }
        _backdrop!.node.SetActive(true);
        Sync();
    }

    protected internal override void LateUpdate() => Sync();

    protected internal override void OnDisable()
    {
        if (_camera)
        {
            _camera!.clearFlags = _savedClearFlags;
            _camera.cullingMask = _savedCullingMask;
        }
        _camera = null;
        if (_backdrop) _backdrop!.node.SetActive(false);
        if (_scenery) _scenery!.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_scenery) Destroy(_scenery);
    }

    private void Sync()
    {
        if (!_camera || !_backdrop) return;
        var room = ARDevice.Current?.Room;
        if (room != null && (!ReferenceEquals(room, _sceneryRoom) || !_scenery))
        {
            if (_scenery) Destroy(_scenery);
            _scenery = RoomScenery.Build(room, BackgroundLayer);
            _sceneryRoom = room;
        }
        if (_scenery && !_scenery!.activeSelf) _scenery.SetActive(true);
        var cam = _camera!;
        var b = _backdrop!;
        b.fieldOfView = cam.fieldOfView;
        b.nearClipPlane = cam.nearClipPlane;
        b.farClipPlane = cam.farClipPlane;
        b.rect = cam.rect;
        b.depth = cam.depth - 1f;
    }
}

/// <summary>The simulated room as drawable objects: one textured, unlit rectangle per surface and picture.</summary>
public static class RoomScenery
{
    /// <summary>Metres of surface that one repeat of its texture covers.</summary>
    private static float TileSize(ARSurfaceLook look) => look switch
    {
        ARSurfaceLook.Floor => 2f,
        ARSurfaceLook.Wood => 1f,
        ARSurfaceLook.Painted => 1f,
        _ => 1.5f,
    };

    public static Node Build(ARRoom room, int layer)
    {
        var root = new Node("AR Room") { layer = layer };
        var materials = new Dictionary<ARSurfaceLook, Material>();
        foreach (var s in room.Surfaces)
        {
            if (!materials.TryGetValue(s.Look, out var material))
            {
                material = new Material("Unlit") { name = "Room " + s.Look, mainTexture = RoomTextures.For(s.Look) };
                materials[s.Look] = material;
            }
            float tile = TileSize(s.Look);
            // a little darker where walls meet the floor and on the sides of furniture, as a camera sees it
            bool upright = MathF.Abs(s.Normal.y) < 0.5f;
            var low = upright ? (s.Look == ARSurfaceLook.Wall ? 0.78f : 0.72f) : s.Look == ARSurfaceLook.Ceiling ? 0.85f : 1f;
            var high = upright ? (s.Look == ARSurfaceLook.Wall ? 1f : 0.8f) : low;
            Add(root, s.Name, layer, s.Center, s.Right, s.Top, s.Size, material, s.Size / tile, low, high);
        }
        foreach (var image in room.Images)
        {
            var material = new Material("Unlit") { name = "Picture " + image.Name, mainTexture = image.Texture };
            Add(root, image.Name, layer, image.Position, image.Rotation * Vector3.right, image.Rotation * Vector3.forward,
                new Vector2(image.Width, image.Height), material, Vector2.one, 1f, 1f);
        }
        return root;
    }

    /// <summary>A rectangle facing the side its right and top axes show clockwise (front faces are clockwise).</summary>
    private static void Add(Node root, string name, int layer, Vector3 center, Vector3 right, Vector3 top, Vector2 size,
        Material material, Vector2 uvScale, float bottomShade, float topShade)
    {
        var r = right * (size.x * 0.5f);
        var t = top * (size.y * 0.5f);
        var normal = Vector3.Cross(top, right).normalized;
        var mesh = new Mesh { name = name };
        mesh.vertices = new[] { -r - t, -r + t, r + t, r - t };
        mesh.normals = new[] { normal, normal, normal, normal };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, uvScale.y), new Vector2(uvScale.x, uvScale.y), new Vector2(uvScale.x, 0) };
        Color low = new(bottomShade, bottomShade, bottomShade, 1f), high = new(topShade, topShade, topShade, 1f);
        mesh.colors = new[] { low, high, high, low };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var n = new Node(name) { layer = layer };
        n.transform.SetParent(root.transform, false);
        n.transform.localPosition = center;
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        n.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
