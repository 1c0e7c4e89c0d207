using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Drives the hologram materials of a model part: scrolls their pattern ("_MainTex") and ripple ("_NormalMap")
/// and tells them the viewer's distance ("_CamDistance") every frame.
/// </summary>
public class Hologram : Component
{
    public const string MainTexProperty = "_MainTex", NormalMapProperty = "_NormalMap", CamDistanceProperty = "_CamDistance";

    /// <summary>Scroll speed per second: x, y for the pattern, z, w for the ripple.</summary>
    public Vector4 speedOffset = new(0.5f, -0.5f, 0f, 0f);
    public Vector4 offset;
    /// <summary>The material instances driven; a copy of the object drives its own (taken again from its renderers).</summary>
    [NotCloned] public List<Material> material = new();
    public float camDistance;

    private List<Renderer> m_Renderers = new();

    /// <summary>Drives the renderer's own material instances; nothing for a missing renderer.</summary>
    public void Init(Renderer renderer)
    {
        if (renderer == null) return;
        Init(new List<Renderer> { renderer });
    }

    /// <summary>Drives the own material instances of each renderer given (missing ones skipped).</summary>
    public void Init(List<Renderer> renderers)
    {
        if (renderers == null) return;
        m_Renderers = renderers.Where(r => r != null).ToList();
        material = m_Renderers.SelectMany(r => r.materials).Where(m => m != null).ToList();
    }

    protected override void Update()
    {
        if (material.Count == 0 && m_Renderers.Count > 0) Init(m_Renderers);
        if (material.Count == 0) return;
        var cam = Camera.main;
        if (cam != null) camDistance = Vector3.Distance(cam.transform.position, transform.position);
        float dt = Time.deltaTime;
        offset = new Vector4(offset.x + dt * speedOffset.x, offset.y + dt * speedOffset.y, offset.z + dt * speedOffset.z, offset.w + dt * speedOffset.w);
        foreach (var m in material)
        {
            if (m == null) continue;
            m.SetTextureOffset(MainTexProperty, new Vector2(offset.x, offset.y));
            m.SetTextureOffset(NormalMapProperty, new Vector2(offset.z, offset.w));
            m.SetFloat(CamDistanceProperty, camDistance);
        }
    }
}
