using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Makes an object or a model part pickable by the editor's marquee: its renderers mark the extent, and it is
/// listed with the selection manager while it is enabled.
/// </summary>
public class SC_Selectable : Component
{
    public List<Renderer> renderers = new();

    private const float OriginTolerance = 0.00001f;

    protected override void OnEnable()
    {
        if (!SC_SelectionManager.selectables.Contains(this)) SC_SelectionManager.selectables.Add(this);
    }

    protected override void OnDisable() => SC_SelectionManager.selectables.Remove(this);

    /// <summary>
    /// The world box of the renderers, in list order: while the box is centred on the origin the next
    /// renderer's box replaces it, otherwise the box grows around it. Empty at the origin without renderers.
    /// </summary>
    public Bounds GetObjectBounds()
    {
        var box = new Bounds(Vector3.zero, Vector3.zero);
        foreach (var r in renderers)
        {
            if (r == null) continue;
            if ((box.center - Vector3.zero).magnitude < OriginTolerance) box = r.bounds;
            else box.Encapsulate(r.bounds);
        }
        return box;
    }
}
