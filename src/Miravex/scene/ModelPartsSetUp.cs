using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// Makes every renderer of a model, template object or surface plane a selectable, editable part: the object
/// itself first when it draws, then one part per renderer on the product layers, depth first. The data
/// interface runs it for objects it adds; a stored object runs it when it receives its part records.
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

        foreach (var renderer in RendererBounds.Under(parent.node))
        {
            if (!renderer.enabled || IsLetter(renderer.node)) continue;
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

    /// <summary>A letter of a 3D text (a label, say): the text makes its letters anew at every layout, so none is a part.</summary>
    private static bool IsLetter(Node n) =>
        n.transform.parent?.node.GetComponent<TextMesh3D>() is { } text && text.letters.Contains(n);

    /// <summary>The object's collider (if any) gives way to a mesh collider over its own mesh.</summary>
    private static void GiveMeshCollider(Node n)
    {
        var old = n.GetComponent<Collider>();
        if (old != null) EngineObject.DestroyImmediate(old);
        n.AddComponent<MeshCollider>().sharedMesh = n.GetComponent<MeshFilter>()?.sharedMesh;
    }
}
