/*
 * Generates meshes from formulas: each shape method adds vertices to its own Builder, joins the
 * returned indices with Tri or Quad, and lets Builder.Build copy the lists into a new Mesh. Tri
 * settles the winding from the vertex normals, so a method has to supply outward normals but may
 * list corners in either direction. Vertices are shared where shading should be smooth and
 * repeated where a normal or a texture coordinate has to jump. Nothing is cached between calls.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>
/// Generated meshes of the built-in shapes, centred on the origin, in metres: a 1 m cube, a sphere of 1 m
/// diameter, a cylinder and a capsule 1 m wide and 2 m tall, a cone 1 m wide and 1 m tall, a 1 m square plane
/// facing up and a torus 1 m across. Every mesh has normals and UVs, and its triangles face outwards.
/// </summary>
public static class ShapeMeshes
{
    /// <summary>
    /// Steps around the vertical axis. Round sides store Segments + 1 = 33 columns: the last lies
    /// on the first but has u = 1 instead of 0, so the texture does not run backwards across the
    /// closing strip.
    /// </summary>
    public const int Segments = 32;
    /// <summary>
    /// Steps from pole to pole of a sphere, and around the tube of a torus. Keep it even: Capsule
    /// takes row Rings / 2 as the equator, and 15 would put that row at 84 degrees instead of 90.
    /// </summary>
    public const int Rings = 16;

    /// <summary>
    /// V, N and Uv run in parallel, one entry per vertex, so they should grow only through Add. T
    /// holds three vertex indices per triangle.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        /// <summary>
        /// Returns the index that Tri and Quad expect. The normal is normalised here, so callers
        /// may pass a plain sum such as the cone's direction plus slope.
        /// </summary>
        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            V.Add(position);
            N.Add(normal.normalized);
            Uv.Add(uv);
            return V.Count - 1;
        }

        // Orders each triangle so that its face normal agrees with the vertex normals, which point outwards.
        public void Tri(int a, int b, int c)
        {
            // Example: corners (0,0,0), (1,0,0), (0,0,1) with normals pointing up give a face of
            // (0,-1,0) and a dot product of -3, so b and c are swapped. With a product of zero the
            // order stays as given.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var expected = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, expected) < 0) (b, c) = (c, b);
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        /// <summary>
        /// The corners have to follow the outline, in either direction, because the split runs
        /// along the diagonal a to c. Given crosswise, the two triangles would overlap.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name };
            mesh.vertices = V.ToArray();
            mesh.normals = N.ToArray();
            mesh.uv = Uv.ToArray();
            mesh.triangles = T.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        // For each face, n points outwards and u and v are the directions in which the texture
        // coordinates grow. Faces share no vertices, which gives 24 in all, so edges stay sharp
        // and each face shows the full texture. With size 1 the right face runs from (0.5, -0.5,
        // -0.5) to (0.5, 0.5, 0.5).
        var faces = new[]
        {
            (n: Vector3.right, u: Vector3.forward, v: Vector3.up),
            (n: Vector3.left, u: Vector3.back, v: Vector3.up),
            (n: Vector3.up, u: Vector3.right, v: Vector3.forward),
            (n: Vector3.down, u: Vector3.right, v: Vector3.back),
            (n: Vector3.forward, u: Vector3.left, v: Vector3.up),
            (n: Vector3.back, u: Vector3.right, v: Vector3.up),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            int i0 = b.Add(c - u * h - v * h, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * h - v * h, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * h + v * h, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * h + v * h, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    public static Mesh Plane(float size = 1f, int divisions = 10)
    {
        var b = new Builder();
        // Zero or negative divisions count as 1, which also keeps the division by n below valid.
        // The default of 10 gives 121 vertices and 200 triangles.
        int n = Math.Max(1, divisions);
        var index = new int[n + 1, n + 1];
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
        {
            float u = (float)x / n, v = (float)z / n;
            index[x, z] = b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.up, new Vector2(u, v));
        }
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
            b.Quad(index[x, z], index[x + 1, z], index[x + 1, z + 1], index[x, z + 1]);
        return b.Build("Plane");
    }

    /// <summary>An upright width × height rectangle in the x-y plane facing -z, its bottom edge on the origin.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width / 2f;
        int a = b.Add(new Vector3(-w, 0, 0), Vector3.back, new Vector2(0, 0));
        int c = b.Add(new Vector3(-w, height, 0), Vector3.back, new Vector2(0, 1));
        int d = b.Add(new Vector3(w, height, 0), Vector3.back, new Vector2(1, 1));
        int e = b.Add(new Vector3(w, 0, 0), Vector3.back, new Vector2(1, 0));
        // The order is bottom left, top left, top right, bottom right, so the outline is followed
        // as Builder.Quad needs.
        b.Quad(a, c, d, e);
        return b.Build("Quad");
    }

    /// <summary>
    /// With no straight part the capsule closes into a sphere, and its total height becomes twice
    /// the radius.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f) => Capsule(radius, 0f, "Sphere");

    /// <summary>A capsule of the given radius whose straight middle part is cylinderLength long.</summary>
    public static Mesh Capsule(float radius = 0.5f, float cylinderLength = 1f, string name = "Capsule")
    {
        var b = new Builder();
        int half = Rings / 2;
        // Full height, 2 for the defaults. It scales v by height rather than by angle: y = -1
        // gives 0 and y = 1 gives 1. A total of zero would divide by zero, hence the fixed 0.5
        // below.
        float total = cylinderLength + 2 * radius;
        // Rings from the top pole to the bottom pole; the equator ring appears twice when there is a straight part.
        var rows = new List<(float polar, float yOffset)>();
        // The upper half is raised and the lower half dropped by half the straight length, so the
        // strip between the two equator rows forms the straight side. That makes 18 rows for a
        // capsule and 17 for a sphere, whose second equator would only add a strip of no height.
        for (int r = 0; r <= half; r++) rows.Add((MathF.PI * r / Rings, cylinderLength * 0.5f));
        for (int r = half; r <= Rings; r++)
        {
            if (r == half && cylinderLength <= 0f) continue;
            rows.Add((MathF.PI * r / Rings, -cylinderLength * 0.5f));
        }

        var grid = new int[rows.Count, Segments + 1];
        for (int row = 0; row < rows.Count; row++)
        {
            var (polar, offset) = rows[row];
            float sinP = MathF.Sin(polar), cosP = MathF.Cos(polar);
            for (int s = 0; s <= Segments; s++)
            {
                float az = 2 * MathF.PI * s / Segments;
                var normal = new Vector3(sinP * MathF.Cos(az), cosP, sinP * MathF.Sin(az));
                var p = normal * radius + new Vector3(0, offset, 0);
                float v = total > 0 ? (p.y + total * 0.5f) / total : 0.5f;
                grid[row, s] = b.Add(p, normal, new Vector2((float)s / Segments, v));
            }
        }
        for (int row = 0; row + 1 < rows.Count; row++)
        for (int s = 0; s < Segments; s++)
        {
            // a and c lie on the upper row, d and e below them. In the first strip a and c
            // coincide, in the last d and e do. A sphere thus has 2 × 32 + 14 × 64 = 960
            // triangles.
            int a = grid[row, s], c = grid[row, s + 1], d = grid[row + 1, s + 1], e = grid[row + 1, s];
            // The pole rows are points: one triangle each, never a degenerate one.
            if (row == 0) b.Tri(a, d, e);
            else if (row + 1 == rows.Count - 1) b.Tri(a, c, e);
            else b.Quad(a, c, d, e);
        }
        return b.Build(name);
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f)
    {
        var b = new Builder();
        float h = height * 0.5f;
        var top = new int[Segments + 1];
        var bottom = new int[Segments + 1];
        for (int s = 0; s <= Segments; s++)
        {
            float az = 2 * MathF.PI * s / Segments;
            var dir = new Vector3(MathF.Cos(az), 0, MathF.Sin(az));
            top[s] = b.Add(dir * radius + new Vector3(0, h, 0), dir, new Vector2((float)s / Segments, 1));
            bottom[s] = b.Add(dir * radius - new Vector3(0, h, 0), dir, new Vector2((float)s / Segments, 0));
        }
        // The side uses its own rim vertices with horizontal normals. Cap adds others at the same
        // places with vertical normals, which keeps the rim a sharp edge.
        for (int s = 0; s < Segments; s++) b.Quad(bottom[s], bottom[s + 1], top[s + 1], top[s]);
        Cap(b, radius, h, Vector3.up);
        Cap(b, radius, -h, Vector3.down);
        return b.Build("Cylinder");
    }

    public static Mesh Cone(float radius = 0.5f, float height = 1f)
    {
        var b = new Builder();
        float h = height * 0.5f;
        // Side normals lean up by the slope; the apex is split per segment so each face keeps its own normal.
        float slope = radius / height;
        for (int s = 0; s < Segments; s++)
        {
            float az0 = 2 * MathF.PI * s / Segments, az1 = 2 * MathF.PI * (s + 1) / Segments, azm = (az0 + az1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(az0), 0, MathF.Sin(az0));
            var d1 = new Vector3(MathF.Cos(az1), 0, MathF.Sin(az1));
            var dm = new Vector3(MathF.Cos(azm), 0, MathF.Sin(azm));
            int i0 = b.Add(d0 * radius - new Vector3(0, h, 0), d0 + Vector3.up * slope, new Vector2((float)s / Segments, 0));
            int i1 = b.Add(d1 * radius - new Vector3(0, h, 0), d1 + Vector3.up * slope, new Vector2((float)(s + 1) / Segments, 0));
            // The apex takes its normal and u from the middle of the segment. Neighbouring
            // segments repeat their shared base corner with an equal normal, so shading stays
            // smooth around the side.
            int apex = b.Add(new Vector3(0, h, 0), dm + Vector3.up * slope, new Vector2((s + 0.5f) / Segments, 1));
            b.Tri(i0, i1, apex);
        }
        Cap(b, radius, -h, Vector3.down);
        return b.Build("Cone");
    }

    public static Mesh Torus(float majorRadius = 0.35f, float minorRadius = 0.15f)
    {
        var b = new Builder();
        int tube = Rings;
        // The seam is repeated in both directions, giving 33 × 17 vertices. The default radii add
        // up to 0.5, hence 1 m across, and leave a hole of 0.2 radius.
        var grid = new int[Segments + 1, tube + 1];
        for (int s = 0; s <= Segments; s++)
        {
            float az = 2 * MathF.PI * s / Segments;
            var dir = new Vector3(MathF.Cos(az), 0, MathF.Sin(az));
            var centre = dir * majorRadius;
            for (int t = 0; t <= tube; t++)
            {
                float a = 2 * MathF.PI * t / tube;
                // At a = 0 the normal points away from the axis, at a quarter turn up, and at a
                // half turn into the hole.
                var normal = dir * MathF.Cos(a) + Vector3.up * MathF.Sin(a);
                grid[s, t] = b.Add(centre + normal * minorRadius, normal, new Vector2((float)s / Segments, (float)t / tube));
            }
        }
        for (int s = 0; s < Segments; s++)
        for (int t = 0; t < tube; t++)
            b.Quad(grid[s, t], grid[s + 1, t], grid[s + 1, t + 1], grid[s, t + 1]);
        return b.Build("Torus");
    }

    /// <summary>
    /// Adds a flat disc as a fan around its centre, with the texture's inscribed circle mapped onto
    /// it. The normal alone decides which way it faces, since Tri turns the triangles to match, so
    /// it has to agree with the side y lies on.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, Vector3 normal)
    {
        int centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var ring = new int[Segments + 1];
        for (int s = 0; s <= Segments; s++)
        {
            float az = 2 * MathF.PI * s / Segments;
            float cx = MathF.Cos(az), cz = MathF.Sin(az);
            ring[s] = b.Add(new Vector3(cx * radius, y, cz * radius), normal, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int s = 0; s < Segments; s++) b.Tri(centre, ring[s], ring[s + 1]);
    }
}
