using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// Makes every renderer of a model, template object or surface plane a selectable, editable part: the object
/// itself first when it draws, then one part per renderer on the product layers, depth first (annotations
/// under it and the letters of 3D text are not its geometry). The data interface runs it for objects it adds;
/// a stored object runs it when it receives its part records.
/// </summary>
public static class ModelPartsSetUp
{
    /// <summary>Every layer but 2.</summary>
    public const int DefaultProductLayerMask = ExperienceDataInterfaceManager.DefaultProductObjectLayerMask;

    private const float TransparentBlack = 0.0000000001f;

    public static void SetUpModelParent(AllObjectData parent, int productLayerMask)
    {
        if (parent == null) return;
        parent.SetSelectionTargetTransform(parent.transform);
        parent.ObjectOriginalParent = parent;
        var parts = new List<AllObjectData>();

        var own = parent.GetComponent<Renderer>();
        if (own != null && own.enabled)
        {
            GiveMeshCollider(parent.node);
            parent.InitModelMeshRendererAllObjectData(own);
            parts.Add(parent);
        }
        else if (parent.IsSurfacePlanePolygon && FirstMeshRenderer(parent.node) is { } polygon)
        {
            // a drawn plane's look is that of its polygon: the plane holds it, the polygon is never a part of its own
            parent.InitModelMeshRendererAllObjectData(polygon);
        }

        foreach (var renderer in MeshRenderersUnder(parent.node))
        {
            if (!renderer.enabled) continue;
            var n = renderer.node;
            if (n != parent.node && (productLayerMask & (1 << n.layer)) != 0) parts.Add(MakePart(parent, n, renderer));
            var c = parent.ObjectDefaultColor;
            if (c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a < TransparentBlack && renderer.sharedMaterial is { } m)
                parent.ObjectDefaultColor = m.color;
        }

        parent.EditableObjects = parts.ToArray();
        parent.IsObjectInitialised = true;
    }

    private static AllObjectData MakePart(AllObjectData parent, Node n, Renderer renderer)
    {
        var part = n.GetComponent<AllObjectData>() ?? n.AddComponent<AllObjectData>();
        part.mObjectId = n.name;
        part.mObjectName = n.name;
        part.mObjectDataType = parent.mObjectDataType;
        part.SetSelectionTargetTransform(parent.transform);
        part.ObjectOriginalParent = parent;
        var old = n.GetComponent<ExperienceEntityModelPartsMeshData>();
        if (old != null) EngineObject.DestroyImmediate(old);
        part.ExpModelPartsMeshComponent = n.AddComponent<ExperienceEntityModelPartsMeshData>();
        GiveMeshCollider(n);
        part.InitModelMeshRendererAllObjectData(renderer);
        var marker = n.GetComponent<SC_Selectable>() ?? n.AddComponent<SC_Selectable>();
        marker.renderers = new List<Renderer> { renderer };
        marker.enabled = false;
        return part;
    }

    /// <summary>
    /// The renderers of the object and of its active descendants, depth first, leaving out what is not the
    /// object's own geometry: annotations under it (their cards are objects of their own) and the letters of a
    /// 3D text (a label, say), which the text makes anew at every layout.
    /// </summary>
    private static List<Renderer> MeshRenderersUnder(Node root)
    {
        var list = new List<Renderer>();
        Collect(root, true, list);
        return list;
    }

    private static void Collect(Node n, bool isRoot, List<Renderer> list)
    {
        if (!isRoot && (!n.activeSelf || n.GetComponent<Annotation>() != null)) return;
        list.AddRange(n.GetComponents<Renderer>());
        var text = n.GetComponent<TextMesh3D>();
        foreach (var child in n.transform.Children)
            if (text == null || !text.letters.Contains(child.node)) Collect(child.node, false, list);
    }

    private static Renderer FirstMeshRenderer(Node root)
    {
        foreach (var r in MeshRenderersUnder(root))
            if (r is MeshRenderer && r.enabled && r.node != root) return r;
        return null;
    }

    /// <summary>The object's collider (if any) gives way to a mesh collider over its own mesh.</summary>
    private static void GiveMeshCollider(Node n)
    {
        var old = n.GetComponent<Collider>();
        if (old != null) EngineObject.DestroyImmediate(old);
        n.AddComponent<MeshCollider>().sharedMesh = n.GetComponent<MeshFilter>()?.sharedMesh;
    }
}
