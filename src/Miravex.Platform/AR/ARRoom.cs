#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>How a surface of the simulated room looks in the camera image.</summary>
public enum ARSurfaceLook { Floor, Wall, Ceiling, Wood, Painted }

/// <summary>
/// A flat rectangle of the simulated room: the floor, a wall, a face of a piece of furniture or a free plane.
/// Its local y axis is the side it shows (into the room, or out of the furniture); the rectangle spans
/// <see cref="Size"/> along its local x and z axes around <see cref="Center"/>.
/// </summary>
public sealed class ARRoomSurface
{
    public ARRoomSurface(string name, Vector3 center, Vector3 normal, Vector3 top, Vector2 size, bool detectable, ARSurfaceLook look)
    {
        Name = name;
        Center = center;
        Rotation = ARRoom.Orientation(normal, top);
        Size = new Vector2(MathF.Abs(size.x), MathF.Abs(size.y));
        Detectable = detectable;
        Look = look;
    }

    public string Name { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector2 Size { get; }
    /// <summary>Whether plane detection finds it.</summary>
    public bool Detectable { get; }
    public ARSurfaceLook Look { get; }

    public Vector3 Normal => Rotation * Vector3.up;
    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Top => Rotation * Vector3.forward;

    /// <summary>The surface point at local (x, z).</summary>
    public Vector3 ToWorld(Vector2 local) => Center + Right * local.x + Top * local.y;

    /// <summary>Local (x, z) of the point's projection onto the surface's plane.</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector2(Vector3.Dot(d, Right), Vector3.Dot(d, Top));
    }

    public bool ContainsLocal(Vector2 local, float margin = 0f) =>
        MathF.Abs(local.x) <= Size.x * 0.5f + margin && MathF.Abs(local.y) <= Size.y * 0.5f + margin;

    /// <summary>Where the ray meets the rectangle, from either side.</summary>
    public bool Raycast(Ray ray, out float distance, out Vector2 local)
    {
        distance = 0f;
        local = default;
        if (!new Plane(Normal, Center).Raycast(ray, out float t)) return false;
        local = ToLocal(ray.GetPoint(t));
        if (!ContainsLocal(local, 1e-5f)) return false;
        distance = t;
        return true;
    }
}

/// <summary>A picture in the simulated room that image tracking can recognise: lying flat or hung on a wall.</summary>
public sealed class ARRoomImage
{
    /// <param name="normal">The direction the picture faces.</param>
    /// <param name="top">The direction of the picture's top edge, along the picture.</param>
    public ARRoomImage(string name, Texture2D texture, float width, Vector3 position, Vector3 normal, Vector3 top)
    {
        if (!(width > 0f) || !float.IsFinite(width)) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs a positive width.");
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Width = width;
        Position = position;
        Rotation = ARRoom.Orientation(normal, top);
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Physical width in metres; the height follows the picture's proportions.</summary>
    public float Width { get; }
    public float Height => Width * Texture.height / Texture.width;
    public Vector3 Position { get; }
    /// <summary>Local y out of the picture, local z towards its top, local x to its right.</summary>
    public Quaternion Rotation { get; }
    public Vector3 Normal => Rotation * Vector3.up;
}

/// <summary>
/// The virtual room the simulated AR camera stands in: a box of walls with the floor at y = 0, centred on
/// x and z, furniture made of rectangles, free planes, and pictures that image tracking can recognise.
/// </summary>
public sealed class ARRoom
{
    private readonly List<ARRoomSurface> _surfaces = new();
    private readonly List<ARRoomImage> _images = new();

    /// <summary>An empty room: floor (detectable), four walls and a ceiling.</summary>
    public ARRoom(Vector3 size)
    {
        Size = new Vector3(MathF.Max(0.5f, MathF.Abs(size.x)), MathF.Max(0.5f, MathF.Abs(size.y)), MathF.Max(0.5f, MathF.Abs(size.z)));
        float hx = Size.x * 0.5f, h = Size.y, hz = Size.z * 0.5f;
        Add(new ARRoomSurface("Floor", Vector3.zero, Vector3.up, Vector3.forward, new Vector2(Size.x, Size.z), true, ARSurfaceLook.Floor));
        Add(new ARRoomSurface("Ceiling", new Vector3(0, h, 0), Vector3.down, Vector3.forward, new Vector2(Size.x, Size.z), false, ARSurfaceLook.Ceiling));
        Add(new ARRoomSurface("Front wall", new Vector3(0, h * 0.5f, hz), Vector3.back, Vector3.up, new Vector2(Size.x, h), false, ARSurfaceLook.Wall));
        Add(new ARRoomSurface("Back wall", new Vector3(0, h * 0.5f, -hz), Vector3.forward, Vector3.up, new Vector2(Size.x, h), false, ARSurfaceLook.Wall));
        Add(new ARRoomSurface("Left wall", new Vector3(-hx, h * 0.5f, 0), Vector3.right, Vector3.up, new Vector2(Size.z, h), false, ARSurfaceLook.Wall));
        Add(new ARRoomSurface("Right wall", new Vector3(hx, h * 0.5f, 0), Vector3.left, Vector3.up, new Vector2(Size.z, h), false, ARSurfaceLook.Wall));
        StartPosition = new Vector3(0, MathF.Min(1.45f, h - 0.1f), -hz * 0.6f);
        StartRotation = Quaternion.LookRotation(new Vector3(0, -0.45f, 1f));
    }

    /// <summary>Width (x), height (y) and depth (z) in metres.</summary>
    public Vector3 Size { get; }
    public IReadOnlyList<ARRoomSurface> Surfaces => _surfaces;
    public IReadOnlyList<ARRoomImage> Images => _images;
    /// <summary>Where the AR camera stands when the pose driver starts.</summary>
    public Vector3 StartPosition { get; set; }
    public Quaternion StartRotation { get; set; }

    public ARRoom Add(ARRoomSurface surface)
    {
        _surfaces.Add(surface ?? throw new ArgumentNullException(nameof(surface)));
        return this;
    }

    public ARRoom Add(ARRoomImage image)
    {
        _images.Add(image ?? throw new ArgumentNullException(nameof(image)));
        return this;
    }

    /// <summary>A box standing on <paramref name="bottomCenter"/>: four sides, a top that plane detection finds
    /// when <paramref name="detectableTop"/>, and an underside when it does not stand on the floor.</summary>
    public ARRoom AddBox(string name, Vector3 bottomCenter, Vector3 size, bool detectableTop, ARSurfaceLook look)
    {
        float hx = MathF.Abs(size.x) * 0.5f, h = MathF.Abs(size.y), hz = MathF.Abs(size.z) * 0.5f;
        var c = bottomCenter;
        Add(new ARRoomSurface(name + " top", c + new Vector3(0, h, 0), Vector3.up, Vector3.forward, new Vector2(hx * 2, hz * 2), detectableTop, look));
        Add(new ARRoomSurface(name + " front", c + new Vector3(0, h * 0.5f, -hz), Vector3.back, Vector3.up, new Vector2(hx * 2, h), false, look));
        Add(new ARRoomSurface(name + " back", c + new Vector3(0, h * 0.5f, hz), Vector3.forward, Vector3.up, new Vector2(hx * 2, h), false, look));
        Add(new ARRoomSurface(name + " left", c + new Vector3(-hx, h * 0.5f, 0), Vector3.left, Vector3.up, new Vector2(hz * 2, h), false, look));
        Add(new ARRoomSurface(name + " right", c + new Vector3(hx, h * 0.5f, 0), Vector3.right, Vector3.up, new Vector2(hz * 2, h), false, look));
        if (c.y > 1e-3f)
            Add(new ARRoomSurface(name + " underside", c, Vector3.down, Vector3.forward, new Vector2(hx * 2, hz * 2), false, look));
        return this;
    }

    /// <summary>A table: a top slab that plane detection finds, on four legs.</summary>
    public ARRoom AddTable(string name, Vector3 bottomCenter, Vector3 size)
    {
        const float slab = 0.04f, leg = 0.05f;
        float hx = MathF.Abs(size.x) * 0.5f, h = MathF.Abs(size.y), hz = MathF.Abs(size.z) * 0.5f;
        AddBox(name, bottomCenter + new Vector3(0, h - slab, 0), new Vector3(hx * 2, slab, hz * 2), true, ARSurfaceLook.Wood);
        float lx = hx - leg, lz = hz - leg;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            AddBox(name + " leg", bottomCenter + new Vector3(sx * lx, 0, sz * lz), new Vector3(leg, h - slab, leg), false, ARSurfaceLook.Wood);
        return this;
    }

    /// <summary>
    /// The room the application starts with: 5 x 2.6 x 6 m, a table with a card on it, a cabinet, and a poster
    /// on the front wall. The card and the poster are <see cref="DefaultMarkers"/> 1 and 0.
    /// </summary>
    public static ARRoom CreateDefault()
    {
        var room = new ARRoom(new Vector3(5f, 2.6f, 6f));
        room.AddTable("Table", new Vector3(0.6f, 0, 1.1f), new Vector3(1.4f, 0.75f, 0.8f));
        room.AddBox("Cabinet", new Vector3(-1.6f, 0, 2.45f), new Vector3(1.3f, 0.6f, 0.5f), true, ARSurfaceLook.Painted);
        room.Add(new ARRoomImage("Poster", DefaultMarkers[0], 0.6f, new Vector3(-0.7f, 1.45f, 2.995f), Vector3.back, Vector3.up));
        room.Add(new ARRoomImage("Card", DefaultMarkers[1], 0.2f, new Vector3(0.55f, 0.752f, 1.05f), Vector3.up, Vector3.forward));
        return room;
    }

    private static readonly Lazy<Texture2D[]> Markers = new(() => new[] { RoomTextures.Poster(), RoomTextures.Card() });

    /// <summary>The pictures of the default room, made once and shared, so a reference library can hold them.</summary>
    public static IReadOnlyList<Texture2D> DefaultMarkers => Markers.Value;

    /// <summary>The rotation whose local y is <paramref name="normal"/> and local z <paramref name="top"/>.</summary>
    internal static Quaternion Orientation(Vector3 normal, Vector3 top)
    {
        var n = normal.normalized;
        if (n.sqrMagnitude < 0.5f) n = Vector3.up;
        var t = Vector3.ProjectOnPlane(top, n).normalized;
        if (t.sqrMagnitude < 0.5f) t = Vector3.ProjectOnPlane(MathF.Abs(n.y) < 0.9f ? Vector3.up : Vector3.forward, n).normalized;
        var right = Vector3.Cross(n, t).normalized;
        return Quaternion.FromBasis(right, n, t);
    }
}
