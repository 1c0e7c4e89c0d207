using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Fits the colliders of its object: to a flat rectangle, to each renderer, around all renderers, or to their meshes.</summary>
public class CustomColliderUtil : Component
{
    public float m_BountMultFactor = 1f;
    public float m_ColliderPadding = 1f;
    /// <summary>Depth of a box fitted to a flat rectangle.</summary>
    public float RectColliderZSize = 0.01f;

    private BoxCollider m_ObjectBoxCollider;
    private MeshCollider m_ObjectMeshCollider;

    /// <summary>The object's box collider, looked up on first use and again once it is gone.</summary>
    public BoxCollider ObjectBoxCollider
    {
        get
        {
            if (m_ObjectBoxCollider == null) m_ObjectBoxCollider = GetComponent<BoxCollider>();
            return m_ObjectBoxCollider;
        }
    }

    public MeshCollider ObjectMeshCollider
    {
        get
        {
            if (m_ObjectMeshCollider == null) m_ObjectMeshCollider = GetComponent<MeshCollider>();
            return m_ObjectMeshCollider;
        }
    }

    /// <summary>
    /// A box over the rectangle (in the object's x-y plane, its corner at x, y), <see cref="RectColliderZSize"/>
    /// deep; without a box collider one is added only when asked.
    /// </summary>
    public void FitRectCollider(Rect rect, bool addIfMissing)
    {
        var box = ObjectBoxCollider;
        if (box == null)
        {
            if (!addIfMissing) return;
            box = m_ObjectBoxCollider = node.AddComponent<BoxCollider>();
        }
        var middle = rect.center;
        box.center = new Vector3(middle.x, middle.y, 0f);
        box.size = new Vector3(rect.width, rect.height, RectColliderZSize);
    }

    /// <summary>Replaces every collider of the object with one box per renderer of it and its children, aligned with the object.</summary>
    public void UpdateColliders()
    {
        foreach (var c in GetComponents<Collider>()) DestroyImmediate(c);
        m_ObjectBoxCollider = null;
        m_ObjectMeshCollider = null;
        foreach (var r in RendererBounds.Under(node))
        {
            var b = RendererBounds.In(transform, r);
            var box = node.AddComponent<BoxCollider>();
            box.center = b.center;
            box.size = b.size;
        }
    }

    /// <summary>
    /// A box around all renderers of the object and its children, sized by the two factors, standing on the
    /// object's origin; without a box collider one is added only when asked.
    /// </summary>
    public void FitBoxCollider(bool addIfMissing)
    {
        var box = ObjectBoxCollider;
        if (box == null)
        {
            if (!addIfMissing) return;
            box = m_ObjectBoxCollider = node.AddComponent<BoxCollider>();
        }
        var renderers = RendererBounds.Under(node);
        var around = new Bounds(Vector3.zero, Vector3.zero);
        for (int i = 0; i < renderers.Count; i++)
        {
            var b = RendererBounds.In(transform, renderers[i]);
            if (i == 0) around = b;
            else around.Encapsulate(b);
        }
        var size = around.size * m_BountMultFactor * m_ColliderPadding;
        box.size = size;
        box.center = new Vector3(0f, size.y / 2f, 0f);
    }

    /// <summary>The mesh collider takes the meshes of the object and its children combined; added only when asked.</summary>
    public void FitMeshCollider(bool addIfMissing)
    {
        var collider = ObjectMeshCollider;
        if (collider == null)
        {
            if (!addIfMissing) return;
            collider = m_ObjectMeshCollider = node.AddComponent<MeshCollider>();
        }
        collider.sharedMesh = CombinedMesh(node);
    }

    /// <summary>The meshes of the object and its children in the object's space, merged into one sub-mesh.</summary>
    internal static Mesh CombinedMesh(Node root)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        var parts = RendererBounds.ComponentsUnder<MeshFilter>(root)
            .Where(f => f.sharedMesh != null)
            .Select(f => (f.sharedMesh!, toRoot * f.transform.localToWorldMatrix));
        return Mesh.Combine(parts, mergeSubMeshes: true);
    }
}

/// <summary>Gives its object, when created, a mesh collider combining the meshes of the object and its children.</summary>
public class CustomMeshCombiner : Component
{
    protected override void Awake()
    {
        node.AddComponent<MeshCollider>().sharedMesh = CustomColliderUtil.CombinedMesh(node);
    }
}
