using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// A drawn polygon: its corners in drawing order, the filled mesh through them, the area label and the line
/// objects of its edges. The object stands at the origin without rotation while it is drawn, so the corners
/// are its mesh coordinates.
/// </summary>
public class PointPolygon : Component
{
    public bool isUpdating;
    public List<Vector3> sPointList = new();
    public List<Node> sPointGameobjectList;
    public TextMesh3D areaText;
    public Transform textObj;

    [NotCloned] private Mesh _ownMesh;

    protected override void Update()
    {
        if (isUpdating) updateMesh();
    }

    public void addPoint(Vector3 corner, bool updateMesh)
    {
        sPointList ??= new List<Vector3>();
        sPointList.Add(corner);
        if (sPointList.Count <= 2) return;
        isUpdating = updateMesh;
        if (textObj == null) return;
        var mean = Vector3.zero;
        foreach (var p in sPointList) mean += p;
        textObj.position = mean / sPointList.Count + 0.01f * Vector3.up;
    }

    /// <summary>Rebuilds the mesh through the corners and the area text (always square metres).</summary>
    public void updateMesh()
    {
        var corners = sPointList ?? new List<Vector3>();
        var triangles = PolygonTriangles.Of(corners);
        var mesh = OwnMesh();
        if (mesh != null)
        {
            mesh.Clear();
            mesh.vertices = corners.ToArray();
            mesh.triangles = triangles;
            mesh.RecalculateNormals();
        }
        if (areaText != null) areaText.text = PolygonTriangles.Area(corners, triangles).ToString("F3", CultureInfo.InvariantCulture) + "m²";
    }

    public void addLineGameobject(Node line)
    {
        sPointGameobjectList ??= new List<Node>();
        sPointGameobjectList.Add(line);
    }

    public void lockPolygon() => isUpdating = false;

    public bool IsValidPolygon() => sPointList != null && sPointList.Count > 2;

    public Vector3 getInitialPoint() => sPointList != null && sPointList.Count > 0 ? sPointList[0] : Vector3.zero;

    /// <summary>Shows or hides the area label and every edge with its length label.</summary>
    public void EnablePolygonDetails(bool show)
    {
        if (textObj != null) textObj.node.SetActive(show);
        if (sPointGameobjectList == null) return;
        foreach (var line in sPointGameobjectList)
            if (line != null) line.SetActive(show);
    }

    public Vector3 AreaTextPosition
    {
        get => textObj != null ? textObj.position : Vector3.zero;
        set { if (textObj != null) textObj.position = value; }
    }

    /// <summary>This polygon's own mesh: a copy of what its filter held (a template's, or a duplicate's original),
    /// made on first use, so rebuilding never touches another object.</summary>
    private Mesh OwnMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return null;
        if (_ownMesh == null || filter.sharedMesh != _ownMesh)
        {
            var shared = filter.sharedMesh;
            _ownMesh = shared == null ? new Mesh() : Mesh.Combine(new[] { (shared, Matrix4x4.identity) }, mergeSubMeshes: false);
            _ownMesh.name = "Polygon";
            filter.sharedMesh = _ownMesh;
        }
        return _ownMesh;
    }
}

/// <summary>Triangles and areas of drawn outlines, whose corners lie at slightly different heights.</summary>
internal static class PolygonTriangles
{
    /// <summary>
    /// A fan from the first corner, (0, i + 1, i + 2), when it covers the outline, that is when every fan
    /// triangle turns the same way as the outline; otherwise the outline's ears, turned the same way. A fan
    /// from a corner that does not see the whole outline would fill ground outside it and count it twice.
    /// </summary>
    public static int[] Of(IReadOnlyList<Vector3> corners)
    {
        int n = corners.Count;
        if (n < 3) return Array.Empty<int>();
        var normal = Normal(corners);
        var fan = new int[(n - 2) * 3];
        bool covers = true;
        for (int i = 0; i < n - 2; i++)
        {
            fan[i * 3] = 0;
            fan[i * 3 + 1] = i + 1;
            fan[i * 3 + 2] = i + 2;
            if (Turn(corners, 0, i + 1, i + 2, normal) < -1e-9f) covers = false;
        }
        if (covers) return fan;

        var (u, v) = Basis(normal);
        var flat = corners.Select(p => new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v))).ToList();
        var ears = Polygon2D.Triangulate(flat);
        if (ears.Count == 0) return fan;
        for (int i = 0; i + 2 < ears.Count; i += 3)
            if (Turn(corners, ears[i], ears[i + 1], ears[i + 2], normal) < 0f) (ears[i + 1], ears[i + 2]) = (ears[i + 2], ears[i + 1]);
        return ears.ToArray();
    }

    /// <summary>The sum over the triangles (a, b, c) of half the length of (a − b) × (c − b).</summary>
    public static float Area(IReadOnlyList<Vector3> corners, int[] triangles)
    {
        double area = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Vector3 a = corners[triangles[i]], b = corners[triangles[i + 1]], c = corners[triangles[i + 2]];
            area += Vector3.Cross(a - b, c - b).magnitude * 0.5;
        }
        return (float)area;
    }

    private static float Turn(IReadOnlyList<Vector3> p, int a, int b, int c, Vector3 normal) =>
        Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), normal);

    /// <summary>The outline's overall facing (Newell's method), in the direction its fan triangles face.</summary>
    private static Vector3 Normal(IReadOnlyList<Vector3> p)
    {
        var n = Vector3.zero;
        for (int i = 0; i < p.Count; i++)
        {
            Vector3 a = p[i], b = p[(i + 1) % p.Count];
            n += new Vector3((a.y - b.y) * (a.z + b.z), (a.z - b.z) * (a.x + b.x), (a.x - b.x) * (a.y + b.y));
        }
        return n.normalized;
    }

    private static (Vector3 u, Vector3 v) Basis(Vector3 normal)
    {
        var n = normal.sqrMagnitude > 0.5f ? normal : Vector3.up;
        var u = Vector3.Cross(n, MathF.Abs(n.y) < 0.9f ? Vector3.up : Vector3.forward).normalized;
        return (u, Vector3.Cross(n, u));
    }
}
