#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>A textured rectangle in window pixels, measured from the top left with y growing downwards.</summary>
public readonly record struct ScreenQuad(Rect Rect, Texture Texture, Color Tint);

/// <summary>
/// A component that draws rectangles straight onto the screen in every frame's UI pass, over the widgets,
/// while it is enabled on an active object (marquee frames and the like).
/// </summary>
public interface IScreenDrawHandler
{
    void OnScreenDraw(ScreenGeometry screen);
}

/// <summary>What the screen-drawing handlers of one frame draw, in order.</summary>
public sealed class ScreenGeometry
{
    private readonly List<ScreenQuad> _quads = new();

    public IReadOnlyList<ScreenQuad> Quads => _quads;

    /// <summary>The texture stretched over the rectangle (pixels from the top left), multiplied by the tint.</summary>
    public void DrawTexture(Rect rect, Texture texture, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _quads.Add(new ScreenQuad(rect, texture, tint));
    }

    public void DrawTexture(Rect rect, Texture texture) => DrawTexture(rect, texture, Color.white);

    /// <summary>Runs the handlers of the engine's live objects, in the order they were made.</summary>
    public static ScreenGeometry Collect(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var screen = new ScreenGeometry();
        foreach (var c in engine.Lifecycle.ScreenDrawers())
        {
            if (!c.isActiveAndEnabled) continue;
            try { ((IScreenDrawHandler)c).OnScreenDraw(screen); }
            catch (Exception ex) { Log.Failure($"{c.GetType().Name}.OnScreenDraw on '{c.name}'", ex); }
        }
        return screen;
    }
}
