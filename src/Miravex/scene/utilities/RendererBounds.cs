using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Boxes of renderers in the space of an object, for colliders that sit on that object.</summary>
internal static class RendererBounds
{
    /// <summary>
    /// The renderer's box in the local space of <paramref name="space"/>: exact for meshes and sprites (their own
    /// box carried through both transforms), else the corners of its world box brought into that space.
    /// </summary>
    public static Bounds In(Transform space, Renderer renderer)
    {
        var toSpace = space.worldToLocalMatrix * renderer.transform.localToWorldMatrix;
        switch (renderer)
        {
            case MeshRenderer { Mesh: { } mesh }:
                return mesh.bounds.Transformed(toSpace);
            case SpriteRenderer { sprite: not null } sprite:
                return sprite.localBounds.Transformed(toSpace);
        }
        var world = renderer.bounds;
        var min = world.min;
        var max = world.max;
        Bounds box = default;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            var local = space.InverseTransformPoint(corner);
            if (i == 0) box = new Bounds(local, Vector3.zero);
            else box.Encapsulate(local);
        }
        return box;
    }

    /// <summary>The renderers of the object and of its descendants that are active themselves, depth first.</summary>
    public static List<Renderer> Under(Node root) => ComponentsUnder<Renderer>(root);

    /// <summary>
    /// Components of the object and of its descendants whose own active flag is on, depth first; the object's
    /// own flag (and its parents') does not matter, so an object handed out inactive can still be measured.
    /// </summary>
    public static List<T> ComponentsUnder<T>(Node root) where T : class
    {
        var list = new List<T>();
        Collect(root, list, true);
        return list;
    }

    private static void Collect<T>(Node node, List<T> list, bool isRoot) where T : class
    {
        if (!isRoot && !node.activeSelf) return;
        list.AddRange(node.GetComponents<T>());
        foreach (var child in node.transform.Children) Collect(child.node, list, false);
    }
}
