using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

internal static class KitMeshes
{
    /// <summary>
    /// The object's own mesh: a copy of what its filter held (a template's, or a duplicate's original), made on
    /// first use and kept in <paramref name="own"/>, so rebuilding never touches another object.
    /// </summary>
    public static Mesh Own(MeshFilter filter, ref Mesh own, string name)
    {
        if (filter == null) return null;
        if (own == null || filter.sharedMesh != own)
        {
            var shared = filter.sharedMesh;
            own = shared == null ? new Mesh() : Mesh.Combine(new[] { (shared, Matrix4x4.identity) }, mergeSubMeshes: false);
            own.name = name;
            filter.sharedMesh = own;
        }
        return own;
    }
}

/// <summary>What the tools do alike with the objects they draw.</summary>
internal static class DrawnItems
{
    /// <summary>A new line object at a point, without rotation, appended to the list, both its points there.</summary>
    public static (Node node, PointLine line) NewLine(Node template, Vector3 at, List<Node> lines)
    {
        var node = EngineObject.Instantiate(template, at, Quaternion.identity);
        lines.Add(node);
        var line = node.GetComponent<PointLine>();
        line?.setPoint(0, at);
        line?.setPoint(1, at); // no length until it is fed, never a line to the origin
        return (node, line);
    }

    /// <summary>Locks a line with its label showing the length between the two end markers it gets.</summary>
    public static void Freeze(PointLine line)
    {
        if (line == null) return;
        line.Redraw();
        line.StopMove(true);
    }

    public static void DestroyAll(List<Node> items)
    {
        foreach (var item in items)
            if (item != null) EngineObject.Destroy(item);
        items.Clear();
    }

    /// <summary>Destroys and drops the newest item; returns it, or null when there was none.</summary>
    public static Node DestroyLast(List<Node> items)
    {
        if (items.Count == 0) return null;
        var last = items[^1];
        items.RemoveAt(items.Count - 1);
        if (last != null) EngineObject.Destroy(last);
        return last;
    }
}
