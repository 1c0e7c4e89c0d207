/*
 * Turns a list of corner points into a fan mesh, driven by public flags that Update reads each
 * frame. Points are refreshed from transforms first, then the fan is built, then the result is
 * handed on, so one frame can carry a moved transform through to the other filters. The point
 * refresh and the shifted copy are one-shot requests whose flags Update clears; building and
 * sharing repeat while their flags stay set.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// A flat mesh on its object's mesh filter whose corners follow points or transforms, rebuilt each frame
/// while asked, optionally passed to another filter and shifted into a further one.
/// </summary>
public class CustomRuntimePointMeshGeneration : Component
{
    public bool isUpdatingPoinTransforms;
    public List<Transform> sPointTransformList = new();
    public bool isUpdating;
    public List<Vector3> sPointList = new();
    public bool applyToComp;
    public MeshFilter componentMeshFilter;
    public bool adjustMesh;
    public MeshFilter AdjustmentMesh;
    public float meshAdjustmentXOffset = 0.25f;
    public float meshAdjustmentYOffset = 0.25f;
    public float meshAdjustmentZOffset = 0.25f;

    protected override void Update()
    {
        if (isUpdatingPoinTransforms)
        {
            // Takes world positions, skipping missing transforms; BuildFan stores them unconverted
            // as mesh vertices.
            sPointList = sPointTransformList.Where(t => t != null).Select(t => t.position).ToList();
            isUpdatingPoinTransforms = false;
        }
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        if (isUpdating) BuildFan(OwnMesh(filter), sPointList);
        if (applyToComp && componentMeshFilter != null) componentMeshFilter.sharedMesh = filter.sharedMesh;
        if (adjustMesh)
        {
            if (AdjustmentMesh != null && filter.sharedMesh != null)
            {
                // Shifting a copy leaves the filter's own mesh in place, so repeated requests
                // don't add up.
                var shifted = new Mesh(filter.sharedMesh);
                var offset = new Vector3(meshAdjustmentXOffset, meshAdjustmentYOffset, meshAdjustmentZOffset);
                var v = shifted.vertices;
                for (int i = 0; i < v.Length; i++) v[i] += offset;
                shifted.vertices = v;
                shifted.RecalculateBounds();
                AdjustmentMesh.sharedMesh = shifted;
            }
            // Cleared even when a mesh was missing, so the request is dropped, not kept waiting.
            adjustMesh = false;
        }
    }

    private static Mesh OwnMesh(MeshFilter filter)
    {
        if (filter.sharedMesh == null) filter.sharedMesh = new Mesh { name = "PointMesh" };
        return filter.mesh;
    }

    /// <summary>The corners as vertices and a triangle fan from corner 0.</summary>
    internal static void BuildFan(Mesh mesh, IReadOnlyList<Vector3> corners)
    {
        int n = corners?.Count ?? 0;
        // Five corners give 9 indices: 0,1,2, 0,2,3, 0,3,4; fewer than three give none.
        var triangles = new int[Math.Max(0, n - 2) * 3];
        for (int i = 0; i + 2 < n; i++)
        {
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 1;
            triangles[i * 3 + 2] = i + 2;
        }
        // Cleared first, as old triangles could index past a shorter vertex list.
        mesh.Clear();
        mesh.vertices = n == 0 ? Array.Empty<Vector3>() : corners!.ToArray();
        mesh.triangles = triangles;
    }
}
