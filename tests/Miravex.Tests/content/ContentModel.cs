/*
 * Builds a small house out of flat polygons and writes it as a binary glTF file. HouseParts fills
 * the parts through Box and Prism, which hand their polygons to Face. HouseGlb then works in a
 * fixed order: it packs vertices and indices into the binary buffer and notes where they lie,
 * writes the JSON that refers to them by index, and joins both behind a header that needs their
 * padded lengths. The order of the part list ties nodes, meshes, materials and accessors together,
 * and MeshNodeNames reports the same order.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Miravex.Platform;

namespace Miravex.Tests.Content;

/// <summary>
/// The low-poly house of the stand-in content as a GLB file: a lawn with a path, walls, a pitched roof, a
/// chimney, a door and windows, one node, mesh and plain colour material each, flat-shaded, in metres
/// (about 0.9 m across). Written byte for byte by hand, so the same code always gives the same file.
/// </summary>
internal static class ContentModel
{
    private sealed class Part
    {
        public readonly string Name;
        public readonly float[] Color;
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<ushort> Indices = new();

        public Part(string name, float r, float g, float b)
        {
            Name = name;
            Color = new[] { r, g, b, 1f };
        }

        /// <summary>A flat polygon (3 or 4 corners) turned so that it faces away from the solid's centre.</summary>
        public void Face(Vector3 centre, params Vector3[] corners)
        {
            // The first three corners must not lie on one line, or the cross product is zero and
            // gives no direction. The corners have to lie in one plane, since this one normal
            // serves them all.
            var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]).normalized;
            var mid = Vector3.zero;
            foreach (var c in corners) mid += c;
            mid /= corners.Length;
            // A negative dot product means the normal points towards centre. Order and normal are
            // turned together, so that the winding keeps agreeing with the normal; callers may
            // list corners either way round as long as centre lies inside the solid.
            if (Vector3.Dot(n, mid - centre) < 0)
            {
                Array.Reverse(corners);
                n = -n;
            }
            // Corners are stored again for each face, not shared, so an edge keeps two normals and
            // looks sharp; a box therefore has 24 vertices and 36 indices. Indices are ushort, so
            // a part can hold at most 65536 vertices before the cast wraps.
            int first = Positions.Count;
            foreach (var c in corners)
            {
                Positions.Add(c);
                Normals.Add(n);
            }
            // A fan around the first corner: four corners a, b, c, d give the triangles a b c and
            // a c d.
            for (int i = 1; i + 1 < corners.Length; i++)
            {
                Indices.Add((ushort)first);
                Indices.Add((ushort)(first + i));
                Indices.Add((ushort)(first + i + 1));
            }
        }

        public void Box(float x0, float y0, float z0, float x1, float y1, float z1)
        {
            var c = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2);
            Face(c, new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
            Face(c, new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0));
            Face(c, new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1));
            Face(c, new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
            Face(c, new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0));
            Face(c, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        }

        /// <summary>A roof with its ridge along x at height top over eaves at height eaves.</summary>
        public void Prism(float x0, float x1, float eaves, float top, float z0, float z1)
        {
            float zm = (z0 + z1) / 2;
            // A third of the way up is the centroid of the triangular cross-section and so inside
            // the solid: 0.38 + 0.26 / 3, about 0.467, for the house.
            var c = new Vector3((x0 + x1) / 2, eaves + (top - eaves) / 3, zm);
            Face(c, new(x0, eaves, z1), new(x1, eaves, z1), new(x1, top, zm), new(x0, top, zm));
            Face(c, new(x1, eaves, z0), new(x0, eaves, z0), new(x0, top, zm), new(x1, top, zm));
            Face(c, new(x0, eaves, z0), new(x0, eaves, z1), new(x0, top, zm));
            Face(c, new(x1, eaves, z1), new(x1, eaves, z0), new(x1, top, zm));
            Face(c, new(x0, eaves, z0), new(x1, eaves, z0), new(x1, eaves, z1), new(x0, eaves, z1));
        }
    }

    private static List<Part> HouseParts()
    {
        var lawn = new Part("Lawn", 0.36f, 0.62f, 0.27f);
        // The lawn's top is y = 0, on which the house stands; the front is +z, where path and door
        // lie.
        lawn.Box(-0.45f, -0.02f, -0.38f, 0.45f, 0f, 0.38f);
        var path = new Part("Path", 0.85f, 0.78f, 0.62f);
        path.Box(-0.05f, 0f, 0.25f, 0.05f, 0.004f, 0.38f);
        var walls = new Part("Walls", 0.96f, 0.9f, 0.76f);
        walls.Box(-0.3f, 0f, -0.25f, 0.3f, 0.4f, 0.25f);
        var roof = new Part("Roof", 0.72f, 0.22f, 0.16f);
        // The eaves at 0.38 lie below the wall top at 0.4, but the slope has risen to about 0.423
        // over the wall's face at z = 0.25, so the walls do not poke through the roof.
        roof.Prism(-0.34f, 0.34f, 0.38f, 0.64f, -0.3f, 0.3f);
        var chimney = new Part("Chimney", 0.55f, 0.33f, 0.28f);
        chimney.Box(0.14f, 0.46f, -0.16f, 0.22f, 0.72f, -0.08f);
        var door = new Part("Door", 0.45f, 0.27f, 0.13f);
        door.Box(-0.06f, 0f, 0.25f, 0.06f, 0.22f, 0.262f);
        var windows = new Part("Windows", 0.62f, 0.82f, 0.95f);
        // The windows stand 8 mm out of the walls they touch, since faces in one plane would
        // flicker. All five boxes go into one part and share its mesh and material.
        windows.Box(-0.23f, 0.17f, 0.25f, -0.12f, 0.29f, 0.258f);
        windows.Box(0.12f, 0.17f, 0.25f, 0.23f, 0.29f, 0.258f);
        windows.Box(0.3f, 0.17f, -0.07f, 0.308f, 0.29f, 0.07f);
        windows.Box(-0.308f, 0.17f, -0.07f, -0.3f, 0.29f, 0.07f);
        windows.Box(-0.07f, 0.17f, -0.258f, 0.07f, 0.29f, -0.25f);
        // The index in this list is also the mesh and material number, and the node number less
        // one, as node 0 is the root.
        return new List<Part> { lawn, path, walls, roof, chimney, door, windows };
    }

    /// <summary>Names of the nodes that carry a mesh, in file order.</summary>
    public static IReadOnlyList<string> MeshNodeNames => HouseParts().Select(p => p.Name).ToList();

    public static byte[] HouseGlb()
    {
        var parts = HouseParts();
        var bin = new MemoryStream();
        var views = new List<(int offset, int length, int target)>();
        var accessors = new List<Action<Utf8JsonWriter>>();

        // Pads with zeros first so that the view starts on a multiple of 4, as float data needs.
        // The lawn's views start at 0, 288 and 576, and the path follows at 648. Returns the
        // view's index.
        int AddView(byte[] bytes, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(((int)bin.Length, bytes.Length, target));
            bin.Write(bytes);
            return views.Count - 1;
        }

        int AddAccessor(byte[] bytes, int target, int componentType, int count, string type, List<Vector3> bounds)
        {
            int view = AddView(bytes, target);
            // Only queued, as the JSON writer does not exist yet. The closure keeps the numbers
            // until the accessors array is written.
            accessors.Add(w =>
            {
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                // glTF requires min and max for positions, so only that call passes a list; it
                // must not be empty, as Aggregate throws then.
                if (bounds == null) return;
                foreach (var (name, corner) in new[] { ("min", bounds.Aggregate(Vector3.Min)), ("max", bounds.Aggregate(Vector3.Max)) })
                {
                    w.WriteStartArray(name);
                    w.WriteNumberValue(corner.x); w.WriteNumberValue(corner.y); w.WriteNumberValue(corner.z);
                    w.WriteEndArray();
                }
            });
            return accessors.Count - 1;
        }

        int AddVectors(List<Vector3> values, bool bounds)
        {
            var bytes = new byte[values.Count * 12];
            for (int i = 0; i < values.Count; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].x);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), values[i].y);
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), values[i].z);
            }
            // 34962 marks a vertex buffer and 5126 a float; indices use 34963 and 5123, an
            // unsigned short.
            return AddAccessor(bytes, 34962, 5126, values.Count, "VEC3", bounds ? values : null);
        }

        int AddIndices(List<ushort> values)
        {
            var bytes = new byte[values.Count * 2];
            for (int i = 0; i < values.Count; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
            return AddAccessor(bytes, 34963, 5123, values.Count, "SCALAR", null);
        }

        // ToList runs the packing now; left lazy, bin would still be empty when it is padded and
        // measured. Part i gets accessors 3i, 3i + 1 and 3i + 2, in the order position, normal,
        // index.
        var primitives = parts.Select(p => (pos: AddVectors(p.Positions, true), nrm: AddVectors(p.Normals, false), idx: AddIndices(p.Indices))).ToList();
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var json = new MemoryStream();
        // Disposing the writer flushes it, which must happen before json is padded below.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "Miravex stand-in content");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteString("name", "House");
            w.WriteStartArray("nodes"); w.WriteNumberValue(0); w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            w.WriteStartObject();
            w.WriteString("name", "House");
            w.WriteStartArray("children");
            for (int i = 0; i < parts.Count; i++) w.WriteNumberValue(i + 1);
            w.WriteEndArray();
            w.WriteEndObject();
            for (int i = 0; i < parts.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", parts[i].Name);
                w.WriteNumber("mesh", i);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("meshes");
            for (int i = 0; i < parts.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", parts[i].Name);
                w.WriteStartArray("primitives");
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", primitives[i].pos);
                w.WriteNumber("NORMAL", primitives[i].nrm);
                w.WriteEndObject();
                w.WriteNumber("indices", primitives[i].idx);
                w.WriteNumber("material", i);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("materials");
            foreach (var p in parts)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteStartObject("pbrMetallicRoughness");
                w.WriteStartArray("baseColorFactor");
                foreach (var c in p.Color) w.WriteNumberValue(c);
                w.WriteEndArray();
                w.WriteNumber("metallicFactor", 0);
                w.WriteNumber("roughnessFactor", 0.9f);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("accessors");
            foreach (var a in accessors)
            {
                w.WriteStartObject();
                a(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in views)
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", length);
                w.WriteNumber("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("buffers");
            w.WriteStartObject();
            w.WriteNumber("byteLength", bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        while (json.Length % 4 != 0) json.WriteByte((byte)' ');

        // Both chunks now end on a 4-byte boundary, as GLB demands: the JSON was filled up with
        // spaces, which a parser skips, the binary with zeros.
        var glb = new MemoryStream();
        void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            glb.Write(b);
        }
        U32(0x46546C67); // "glTF"
        U32(2);
        // Total size: 12 bytes of file header, 8 of header for each of the two chunks, and both
        // padded bodies.
        U32((uint)(12 + 8 + json.Length + 8 + bin.Length));
        U32((uint)json.Length);
        U32(0x4E4F534A); // "JSON"
        glb.Write(json.ToArray());
        U32((uint)bin.Length);
        U32(0x004E4942); // "BIN\0"
        glb.Write(bin.ToArray());
        return glb.ToArray();
    }
}
