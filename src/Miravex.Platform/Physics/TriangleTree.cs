#nullable enable
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Physics;

/// <summary>
/// A bounding-box tree over the triangles of every sub-mesh of a mesh, so a ray visits a few boxes and
/// triangles instead of all of them. Built when a ray first reaches the mesh's box, made anew after the mesh
/// changes, and shared by every collider of that mesh.
/// </summary>
internal sealed class TriangleTree
{
    private static readonly ConditionalWeakTable<Mesh, TriangleTree> Trees = new();
    private const int LeafSize = 4;
    private const int MaxDepth = 48; // deeper ranges become one larger leaf; still exact, only slower

    private struct Branch
    {
        public Vector3 Min, Max;
        public int Start, Count; // a leaf holds Count > 0 triangles from Start; an inner branch has Count 0
        public int Right;        // inner branches: the left child follows the branch, the right one is here
    }

    private readonly int _version;
    private readonly Vector3[] _vertices;
    private int[] _corners;                       // three vertex indices per triangle; in tree order once built
    private Branch[] _branches = Array.Empty<Branch>();
    private bool _built;

    /// <summary>Box around the triangles, known without building the tree, so rays that miss it cost nothing.</summary>
    public Bounds Bounds { get; }

    public static TriangleTree Of(Mesh mesh)
    {
        if (Trees.TryGetValue(mesh, out var tree) && tree._version == mesh.Version) return tree;
        tree = new TriangleTree(mesh);
        Trees.AddOrUpdate(mesh, tree);
        return tree;
    }

    private TriangleTree(Mesh mesh)
    {
        _version = mesh.Version;
        _vertices = mesh.VertexSpan.ToArray();
        var corners = new List<int>(mesh.TriangleIndexCount);
        var min = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var max = -min;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.TriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // vertices replaced by a shorter list leave stale indices behind: such triangles are skipped
                if ((uint)tris[i] >= (uint)_vertices.Length || (uint)tris[i + 1] >= (uint)_vertices.Length || (uint)tris[i + 2] >= (uint)_vertices.Length) continue;
                for (int c = 0; c < 3; c++)
                {
                    var v = _vertices[tris[i + c]];
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                    corners.Add(tris[i + c]);
                }
            }
        }
        _corners = corners.ToArray();
        var b = new Bounds();
        if (_corners.Length > 0) b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Builds the branches on the first ray that reaches the mesh's box.</summary>
    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        int count = _corners.Length / 3;
        if (count == 0) return;
        var builder = new Builder(_vertices, _corners, count);
        builder.Build(0, count, 0);
        _branches = builder.Branches.ToArray();
        var ordered = new int[_corners.Length];
        for (int k = 0; k < count; k++)
        {
            int tri = builder.Order[k];
            for (int c = 0; c < 3; c++) ordered[3 * k + c] = _corners[3 * tri + c];
        }
        _corners = ordered;
    }

    /// <summary>Top-down construction, splitting each range at the middle of its triangles' centres.</summary>
    private sealed class Builder
    {
        public readonly int[] Order;
        public readonly List<Branch> Branches = new();
        private readonly Vector3[] _min, _max;  // per triangle
        private readonly float[][] _centre;     // per axis, per triangle

        public Builder(Vector3[] vertices, int[] corners, int count)
        {
            Order = new int[count];
            _min = new Vector3[count];
            _max = new Vector3[count];
            _centre = new[] { new float[count], new float[count], new float[count] };
            for (int k = 0; k < count; k++)
            {
                Order[k] = k;
                Vector3 a = vertices[corners[3 * k]], b = vertices[corners[3 * k + 1]], c = vertices[corners[3 * k + 2]];
                _min[k] = Vector3.Min(a, Vector3.Min(b, c));
                _max[k] = Vector3.Max(a, Vector3.Max(b, c));
                var centre = (_min[k] + _max[k]) * 0.5f;
                _centre[0][k] = centre.x; _centre[1][k] = centre.y; _centre[2][k] = centre.z;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)] // large meshes: skip the slow first compilation
        public void Build(int start, int count, int depth)
        {
            var min = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var max = -min;
            var cMin = min; var cMax = max;
            float[] cx = _centre[0], cy = _centre[1], cz = _centre[2];
            for (int k = start; k < start + count; k++)
            {
                int tri = Order[k];
                min = Vector3.Min(min, _min[tri]);
                max = Vector3.Max(max, _max[tri]);
                var centre = new Vector3(cx[tri], cy[tri], cz[tri]);
                cMin = Vector3.Min(cMin, centre);
                cMax = Vector3.Max(cMax, centre);
            }
            // padded a little, so that rounding in the box test never loses a hit on a triangle at its edge
            float size = MathF.Max(1f, MathF.Max(MathF.Max(MathF.Abs(min.x), MathF.Abs(max.x)),
                MathF.Max(MathF.Max(MathF.Abs(min.y), MathF.Abs(max.y)), MathF.Max(MathF.Abs(min.z), MathF.Abs(max.z)))));
            var pad = new Vector3(size, size, size) * 1e-5f;
            min -= pad;
            max += pad;
            int self = Branches.Count;
            Branches.Add(new Branch { Min = min, Max = max, Start = start, Count = count });

            var spread = cMax - cMin;
            int axis = spread.x >= spread.y && spread.x >= spread.z ? 0 : spread.y >= spread.z ? 1 : 2;
            if (count <= LeafSize || depth >= MaxDepth || !(spread[axis] > 0f)) return;

            // rounding can leave one side empty; then the range is halved by count
            var key = _centre[axis];
            float middle = (cMin[axis] + cMax[axis]) * 0.5f;
            int left = start, right = start + count - 1;
            while (left <= right)
            {
                if (key[Order[left]] < middle) left++;
                else { (Order[left], Order[right]) = (Order[right], Order[left]); right--; }
            }
            int leftCount = left - start;
            if (leftCount == 0 || leftCount == count) leftCount = count / 2;

            Build(start, leftCount, depth + 1);
            int rightIndex = Branches.Count;
            Build(start + leftCount, count - leftCount, depth + 1);
            Branches[self] = new Branch { Min = min, Max = max, Count = 0, Right = rightIndex };
        }
    }

    /// <summary>The nearest front-face hit of origin + t·direction with 0 ≤ t ≤ maxT, and that face's normal.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        EnsureBuilt();
        if (_branches.Length == 0) return false;
        float best = maxT;
        bool found = false;
        Span<int> stack = stackalloc int[2 * MaxDepth + 4];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            var branch = _branches[index];
            if (!Enters(branch, origin, direction, best, out _)) continue;
            if (branch.Count > 0)
            {
                for (int k = branch.Start; k < branch.Start + branch.Count; k++)
                    if (HitTriangle(k, origin, direction, ref best, ref normal)) found = true;
                continue;
            }
            int near = index + 1, far = branch.Right;
            bool hitNear = Enters(_branches[near], origin, direction, best, out float tNear);
            bool hitFar = Enters(_branches[far], origin, direction, best, out float tFar);
            if (hitNear && hitFar)
            {
                if (tFar < tNear) (near, far) = (far, near);
                stack[top++] = far;
                stack[top++] = near; // searched first, so its hit tightens the bound for the other
            }
            else if (hitNear) stack[top++] = near;
            else if (hitFar) stack[top++] = far;
        }
        if (found) t = best;
        return found;
    }

    /// <summary>Front faces only: the ray meets them against their clockwise winding's normal.</summary>
    private bool HitTriangle(int k, Vector3 o, Vector3 d, ref float best, ref Vector3 normal)
    {
        var a = _vertices[_corners[3 * k]];
        var e1 = _vertices[_corners[3 * k + 1]] - a;
        var e2 = _vertices[_corners[3 * k + 2]] - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p); // equals -dot(d, e1 × e2): positive for a front face
        if (!(det > 0f)) return false;   // back faces, edge-on and degenerate triangles
        // edges are widened by a hair so that a ray through a shared edge or corner cannot slip between
        // neighbours through rounding
        float slack = det * 1e-5f;
        var s = o - a;
        float u = Vector3.Dot(s, p);
        if (u < -slack || u > det + slack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q);
        if (v < -slack || u + v > det + slack) return false;
        float t = Vector3.Dot(e2, q) / det;
        if (t < 0f || t > best) return false;
        best = t;
        normal = Vector3.Cross(e1, e2);
        return true;
    }

    private static bool Enters(in Branch b, Vector3 o, Vector3 d, float maxT, out float enter)
    {
        enter = 0f;
        float exit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (di == 0f)
            {
                if (oi < b.Min[i] || oi > b.Max[i]) return false;
                continue;
            }
            float t1 = (b.Min[i] - oi) / di, t2 = (b.Max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }
}
