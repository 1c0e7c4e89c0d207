#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.AR;

/// <summary>
/// Draws a detected plane: fills the mesh filter of its object with the plane's outline and, when the object
/// has a line renderer, traces the outline with it. Hidden while the plane is not tracked live.
/// </summary>
public sealed class ARPlaneMeshVisual : Component
{
    [NotCloned] private int _builtVersion = -1;
    [NotCloned] private Mesh? _mesh;

    protected internal override void LateUpdate()
    {
        var plane = GetComponent<ARPlane>();
        if (plane == null) return;
        bool shown = plane.trackingState == TrackingState.Tracking && plane.subsumedBy == null;
        if (GetComponent<MeshRenderer>() is { } fill) fill.enabled = shown;
        var outline = GetComponent<LineRenderer>();
        if (outline != null) outline.enabled = shown;
        if (plane.OutlineVersion == _builtVersion) return;
        _builtVersion = plane.OutlineVersion;
        var boundary = plane.boundary;
        if (GetComponent<MeshFilter>() is { } filter)
        {
            _mesh ??= new Mesh { name = "Plane outline" };
            var vertices = new Vector3[boundary.Count + 1];
            var triangles = new List<int>();
            for (int i = 0; i < boundary.Count; i++)
            {
                vertices[i + 1] = new Vector3(boundary[i].x, 0f, boundary[i].y);
                vertices[0] += vertices[i + 1] / boundary.Count;
                // the outline runs counter-clockwise seen from above; front faces are clockwise
                triangles.AddRange(new[] { 0, (i + 1) % boundary.Count + 1, i + 1 });
            }
            _mesh.Clear();
            _mesh.vertices = vertices;
            _mesh.triangles = boundary.Count >= 3 ? triangles.ToArray() : Array.Empty<int>();
            _mesh.normals = Enumerable.Repeat(Vector3.up, vertices.Length).ToArray();
            filter.sharedMesh = _mesh;
        }
        if (outline != null)
        {
            outline.useWorldSpace = false;
            outline.loop = true;
            outline.SetPositions(boundary.Select(b => new Vector3(b.x, 0.002f, b.y)).ToArray());
        }
    }
}
