#nullable enable
using System.Runtime.CompilerServices;

namespace Miravex.Platform.Rendering;

/// <summary>A component on a camera's object called before that camera draws. The pre-render handlers of every
/// enabled camera run before any camera of the frame draws (in depth order), those of a camera drawn on request
/// just before it draws; cameras asked to render from here draw in the same frame, before the window's cameras.</summary>
public interface IPreRenderHandler
{
    void OnPreRender(Camera camera);
}

/// <summary>A component on a camera's object that post-processes the camera's finished picture with blits.</summary>
public interface IRenderImageHandler
{
    void OnRenderImage(Camera camera, ImageEffectPass pass);
}

/// <summary>A component on a camera's object that adds world-space lines, triangles and quads after the
/// camera has drawn (after its image effects); they are drawn over that camera's picture only.</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera, ImmediateGeometry geometry);
}

/// <summary>One full-target draw: <see cref="Source"/> read as "_MainTex" by the given pass of the material's
/// program, written to <see cref="Destination"/> (null: the camera's own picture). <see cref="Material"/> is a
/// copy taken when the blit was asked for, so a property set between two blits reaches only the later one.</summary>
public readonly record struct BlitCommand(Texture Source, RenderTexture? Destination, Material Material, int Pass);

/// <summary>
/// The blits image-effect handlers ask for on one camera's finished picture, run by the renderer in order.
/// <see cref="source"/> stands for the picture as drawn so far; a blit to no destination replaces the picture.
/// Without a blit to the picture it stays as drawn.
/// </summary>
public sealed class ImageEffectPass
{
    private readonly List<BlitCommand> _blits = new();

    internal ImageEffectPass(Camera camera, RenderTexture source)
    {
        this.camera = camera;
        this.source = source;
    }

    public Camera camera { get; }

    /// <summary>The camera's picture, the camera's pixel size; it is only a blit source, it reads back nothing.</summary>
    public RenderTexture source { get; }

    public IReadOnlyList<BlitCommand> Blits => _blits;

    public void Blit(Texture source, RenderTexture? destination, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(pass);
        _blits.Add(new BlitCommand(source, destination, new Material(material), pass));
    }
}

/// <summary>
/// The handler calls of a frame's drawing, shared by the window's renderer and the headless one so that both
/// call them alike. Per camera: its scene, its command buffers, its image effects, then its post-render lines.
/// </summary>
public static class CameraPasses
{
    // one stand-in texture per camera for its picture, replaced when the camera's size changes
    private static readonly ConditionalWeakTable<Camera, RenderTexture> Pictures = new();

    /// <summary>The pre-render handlers of every enabled camera of the world, cameras in depth order.</summary>
    public static void PreRenderEnabled(RenderWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Cameras.Count == 0) return;
        foreach (var cam in world.Cameras.OrderBy(c => c.depth).ToArray()) PreRender(cam);
    }

    public static void PreRender(Camera camera)
    {
        foreach (var h in Handlers<IPreRenderHandler>(camera))
            Guard(h, "OnPreRender", () => h.OnPreRender(camera));
    }

    /// <summary>The blits the camera's image-effect handlers ask for, or null when it has no such handler.</summary>
    public static ImageEffectPass? RenderImage(Camera camera)
    {
        var handlers = Handlers<IRenderImageHandler>(camera);
        if (handlers.Count == 0) return null;
        var pass = new ImageEffectPass(camera, PictureOf(camera));
        foreach (var h in handlers) Guard(h, "OnRenderImage", () => h.OnRenderImage(camera, pass));
        return pass;
    }

    /// <summary>Fills <paramref name="geometry"/> (emptied first) from the camera's post-render handlers;
    /// false when there is nothing to draw.</summary>
    public static bool PostRender(Camera camera, ImmediateGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        geometry.Clear();
        foreach (var h in Handlers<IPostRenderHandler>(camera))
            Guard(h, "OnPostRender", () => h.OnPostRender(camera, geometry));
        return geometry.Primitives.Count > 0;
    }

    private static RenderTexture PictureOf(Camera camera)
    {
        int w = camera.pixelWidth, h = camera.pixelHeight;
        if (Pictures.TryGetValue(camera, out var rt) && rt.width == w && rt.height == h) return rt;
        rt = new RenderTexture(w, h) { name = camera.name + " picture" };
        Pictures.AddOrUpdate(camera, rt);
        return rt;
    }

    private static List<T> Handlers<T>(Camera camera) where T : class
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = new List<T>();
        if (camera.node == null) return list;
        foreach (var c in camera.node.Components)
            if (c is T h && c.isActiveAndEnabled) list.Add(h);
        return list;
    }

    private static void Guard(object handler, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Failure($"{handler.GetType().Name}.{what}", ex); }
    }
}
