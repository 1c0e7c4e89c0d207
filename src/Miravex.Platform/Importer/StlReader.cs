/*
 * Turns the bytes of an STL file into one mesh on a single root node of the import model. Read
 * picks the binary or the ASCII parser by file size and first word; both fill the same mesh with
 * three new vertices per triangle, so the index list simply counts up. SetFaceNormal gives the
 * three corners one shared normal, and Finite rejects vertices with NaN or infinite parts. The
 * ASCII parser pulls its words from Tokens, a forward cursor that only Peek sets back.
 */
using System.Text;

namespace Miravex.Platform.Importer;

/// <summary>STL, ASCII and binary. One mesh of unshared vertices with the file's facet normals.</summary>
internal static class StlReader
{
    public static void Read(ImportContext ctx, byte[] data, string name)
    {
        var mesh = new ImportedMesh(name);
        if (IsBinary(data)) ReadBinary(ctx, data, mesh);
        else ReadAscii(ctx, data, mesh);
        // Checked before the model is touched, so an empty file leaves no mesh or root behind.
        if (mesh.Positions.Length == 0) throw new ImportException("The STL file holds no triangles.");
        ctx.Model.Meshes.Add(mesh);
        ctx.Model.Root = new ImportedNode(name);
        ctx.AddNode();
        // Index 0 relies on the model holding no meshes before this call.
        ctx.Model.Root.MeshIndices.Add(0);
    }

    private static bool IsBinary(byte[] data)
    {
        // Size decides first: an 80-byte header, a 4-byte count and 50 bytes per triangle, so a
        // count of 2 needs exactly 184 bytes. The long constants keep a huge count from
        // overflowing.
        if (data.Length >= 84)
        {
            uint n = BitConverter.ToUInt32(data, 80);
            if (84L + 50L * n == data.Length) return true;
        }
        // Binary files may also begin with "solid", so only a text start that is not binary-sized counts as ASCII.
        int i = 0;
        while (i < data.Length && i < 256 && (data[i] == ' ' || data[i] == '\t' || data[i] == '\r' || data[i] == '\n')) i++;
        // Without a leading "solid" the data counts as binary even if its size does not match;
        // ReadBinary then tests the length itself.
        return !(data.Length - i >= 5 && Encoding.ASCII.GetString(data, i, 5).Equals("solid", StringComparison.OrdinalIgnoreCase));
    }

    private static void ReadBinary(ImportContext ctx, byte[] data, ImportedMesh mesh)
    {
        var r = new ByteReader(data);
        if (data.Length < 84) throw new ImportException("The STL file is too short for its header.");
        r.Seek(80);
        uint count = r.U32();
        // The declared count is compared with the records the bytes have room for, (184 - 84) / 50
        // = 2 for 184 bytes, before it sizes an array.
        ctx.CheckCount(count, (data.Length - 84) / 50, "triangles");
        ctx.AddTriangles(count);
        ctx.AddVertices(count * 3L);
        int n = (int)count;
        var pos = new Vector3[n * 3];
        var nrm = new Vector3[n * 3];
        var tris = new int[n * 3];
        for (int t = 0; t < n; t++)
        {
            var fn = new Vector3(r.F32(), r.F32(), r.F32());
            for (int k = 0; k < 3; k++)
            {
                var v = new Vector3(r.F32(), r.F32(), r.F32());
                pos[t * 3 + k] = Finite(v);
                tris[t * 3 + k] = t * 3 + k;
            }
            // Must follow the corner loop, because the fallback normal is computed from pos.
            SetFaceNormal(nrm, pos, t, fn);
            // Read only to move on to the next 50-byte record.
            r.U16(); // attribute byte count
        }
        mesh.Positions = pos;
        mesh.Normals = nrm;
        mesh.SubMeshes.Add(tris);
        mesh.SubMeshMaterials.Add(-1);
    }

    private static void SetFaceNormal(Vector3[] nrm, Vector3[] pos, int t, Vector3 fileNormal)
    {
        var n = fileNormal;
        // A normal that is not finite, or shorter than about 1e-6, is replaced by the cross
        // product of two edges: corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
        if (!float.IsFinite(n.x) || !float.IsFinite(n.y) || !float.IsFinite(n.z) || n.sqrMagnitude < 1e-12f)
            n = Vector3.Cross(pos[t * 3 + 1] - pos[t * 3], pos[t * 3 + 2] - pos[t * 3]);
        n = n.normalized;
        nrm[t * 3] = nrm[t * 3 + 1] = nrm[t * 3 + 2] = n;
    }

    private static Vector3 Finite(Vector3 v)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            throw new ImportException("The STL file holds a vertex that is not a number.");
        return v;
    }

    private static void ReadAscii(ImportContext ctx, byte[] data, ImportedMesh mesh)
    {
        var text = Encoding.ASCII.GetString(data);
        var pos = new List<Vector3>();
        var fileNormals = new List<Vector3>();
        var tok = new Tokens(text);
        // The whole first word must match; IsBinary compares only five letters, so "solidpart"
        // gets this far and fails here.
        if (!tok.Next(out var first) || !first.Equals("solid", StringComparison.OrdinalIgnoreCase))
            throw new ImportException("The file is not an STL file.");
        int inFacet = 0;
        Vector3 normal = Vector3.zero;
        while (tok.Next(out var w))
        {
            if (w.Equals("facet", StringComparison.OrdinalIgnoreCase))
            {
                inFacet = 0;
                if (tok.Peek(out var nw) && nw.Equals("normal", StringComparison.OrdinalIgnoreCase))
                {
                    tok.Next(out _);
                    normal = new Vector3(tok.Float(), tok.Float(), tok.Float());
                }
            }
            else if (w.Equals("vertex", StringComparison.OrdinalIgnoreCase))
            {
                // The count stays at 3 until the next "facet", so a fourth vertex is caught with
                // or without an "endfacet" between.
                if (inFacet == 3) throw new ImportException("An STL facet has more than three vertices.");
                pos.Add(Finite(new Vector3(tok.Float(), tok.Float(), tok.Float())));
                inFacet++;
                if (inFacet == 3)
                {
                    // Stored only when a facet is complete, which pairs normal t with vertices 3t
                    // to 3t + 2.
                    fileNormals.Add(normal);
                    ctx.AddTriangles(1);
                    ctx.AddVertices(3);
                }
            }
            else if (w.Equals("endfacet", StringComparison.OrdinalIgnoreCase))
            {
                if (inFacet != 3) throw new ImportException("An STL facet does not have three vertices.");
            }
        }
        int n = fileNormals.Count;
        // Vertices of an unfinished facet have no normal to match: 5 vertices and 1 normal fail
        // here, also when a new "facet" cut the previous one short.
        if (pos.Count != n * 3) throw new ImportException("The STL file ends inside a facet.");
        mesh.Positions = pos.ToArray();
        mesh.Normals = new Vector3[n * 3];
        var tris = new int[n * 3];
        for (int t = 0; t < n; t++)
        {
            tris[t * 3] = t * 3; tris[t * 3 + 1] = t * 3 + 1; tris[t * 3 + 2] = t * 3 + 2;
            SetFaceNormal(mesh.Normals, mesh.Positions, t, fileNormals[t]);
        }
        mesh.SubMeshes.Add(tris);
        mesh.SubMeshMaterials.Add(-1);
    }

    /// <summary>Whitespace-separated words of a text.</summary>
    private ref struct Tokens
    {
        private readonly ReadOnlySpan<char> _s;
        private int _p;
        public Tokens(string s) { _s = s; _p = 0; }

        public bool Next(out ReadOnlySpan<char> word)
        {
            while (_p < _s.Length && char.IsWhiteSpace(_s[_p])) _p++;
            int start = _p;
            while (_p < _s.Length && !char.IsWhiteSpace(_s[_p])) _p++;
            word = _s.Slice(start, _p - start);
            return word.Length > 0;
        }

        public bool Peek(out ReadOnlySpan<char> word)
        {
            // Next moves the cursor, so the position is saved and put back.
            int save = _p;
            bool ok = Next(out word);
            _p = save;
            return ok;
        }

        public float Float()
        {
            if (!Next(out var w) || !TextNumbers.TryFloat(w, out float f))
                throw new ImportException("The STL file holds a number that cannot be read.");
            return f;
        }
    }
}
