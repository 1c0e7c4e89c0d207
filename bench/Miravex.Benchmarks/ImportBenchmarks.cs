/*
 * Times the import of one generated wavy grid, as glTF and as OBJ, through the managed importer
 * and through raylib. Setup writes the files to a temp folder and opens the window before
 * measuring starts, so neither cost is counted. Each benchmark then reloads its file from disk
 * through LoadOurs or LoadNative, which throw on a failed load so that it cannot pass for a fast
 * one. Both writers take positions from Pos and use the same vertex order and triangle pattern, so
 * a change to one belongs in the other too.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Miravex.Platform.Importer;
using Raylib_cs;

namespace Miravex.Benchmarks;

/// <summary>
/// Model import of a generated 100k-vertex grid (glTF with an external buffer, and OBJ with UVs and normals):
/// our managed importer, from file to scene objects with meshes and materials, against raylib's native loader
/// from file to a model uploaded to the GPU. raylib needs a GL context, so this runs in a hidden window (under
/// xvfb-run where there is no display).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ImportBenchmarks
{
    private const int Side = 317; // 317 x 317 = 100,489 vertices
    private string _dir, _gltf, _obj;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "miravex-import-bench");
        Directory.CreateDirectory(_dir);
        _gltf = Path.Combine(_dir, "grid.gltf");
        _obj = Path.Combine(_dir, "grid.obj");
        WriteGltf(_gltf);
        WriteObj(_obj);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // raylib reads this flag when it creates the window, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "import bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a GL context; run under xvfb-run.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        // The recursive delete also takes grid.bin, written beside grid.gltf. After a swallowed
        // IOException the leftovers do no harm, as the next Setup overwrites the same names.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("glTF")]
    public int Gltf_Raylib() => LoadNative(_gltf);

    [Benchmark, BenchmarkCategory("glTF")]
    public int Gltf_Miravex() => LoadOurs(_gltf);

    /// <summary>
    /// A second baseline is allowed because results are grouped by category, so each ratio is taken
    /// within its own format.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("OBJ")]
    public int Obj_Raylib() => LoadNative(_obj);

    [Benchmark, BenchmarkCategory("OBJ")]
    public int Obj_Miravex() => LoadOurs(_obj);

    /// <summary>
    /// Answers the vertex count while LoadNative answers a mesh count; the two are not comparable
    /// and only give the benchmark a result to return.
    /// </summary>
    private static int LoadOurs(string path)
    {
        var r = ModelImporter.Load(path, ModelImportOptions.ForFile(path));
        if (!r.Success) throw new InvalidOperationException(r.Error);
        return r.Model.TotalVertexCount;
    }

    private static int LoadNative(string path)
    {
        var m = Raylib.LoadModel(path);
        int meshes = m.MeshCount;
        // Unloading is part of the measured time; without it every iteration would leave another
        // model in memory. The mesh count is read beforehand.
        Raylib.UnloadModel(m);
        if (meshes == 0) throw new InvalidOperationException("raylib loaded nothing from " + path);
        return meshes;
    }

    /// <summary>
    /// x and z run from 0 to 3.16 in steps of 0.01, and y stays within 0.1 of zero.
    /// </summary>
    private static (float x, float y, float z) Pos(int i, int j) => (i * 0.01f, MathF.Sin(i * 0.05f) * MathF.Cos(j * 0.05f) * 0.1f, j * 0.01f);

    internal static void WriteObj(string path)
    {
        var sb = new StringBuilder();
        // OBJ needs a decimal point whatever the machine's culture.
        var c = CultureInfo.InvariantCulture;
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
            {
                var (x, y, z) = Pos(i, j);
                sb.Append("v ").Append(x.ToString("F5", c)).Append(' ').Append(y.ToString("F5", c)).Append(' ').Append(z.ToString("F5", c)).Append('\n');
            }
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
                sb.Append("vt ").Append((i / (float)(Side - 1)).ToString("F5", c)).Append(' ').Append((j / (float)(Side - 1)).ToString("F5", c)).Append('\n');
        sb.Append("vn 0 1 0\n");
        for (int j = 0; j + 1 < Side; j++)
            for (int i = 0; i + 1 < Side; i++)
            {
                // OBJ indices start at 1: the first quad has a = 1, b = 2, d = 318, e = 319,
                // giving triangles 1 318 2 and 2 318 319, counter-clockwise seen from +Y like the
                // normal.
                int a = j * Side + i + 1, b = a + 1, d = a + Side, e = d + 1;
                sb.Append($"f {a}/{a}/1 {d}/{d}/1 {b}/{b}/1\nf {b}/{b}/1 {d}/{d}/1 {e}/{e}/1\n");
            }
        File.WriteAllText(path, sb.ToString());
    }

    internal static void WriteGltf(string path)
    {
        int n = Side * Side;
        int quads = (Side - 1) * (Side - 1);
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
            {
                var (x, y, z) = Pos(i, j);
                w.Write(x); w.Write(y); w.Write(z);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        // glTF uses one index for all attributes, so the normal is repeated per vertex where OBJ
        // shares a single vn.
        for (int k = 0; k < n; k++) { w.Write(0f); w.Write(1f); w.Write(0f); }
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++) { w.Write(i / (float)(Side - 1)); w.Write(j / (float)(Side - 1)); }
        for (int j = 0; j + 1 < Side; j++)
            for (int i = 0; i + 1 < Side; i++)
            {
                // Indices are zero-based here and reach 100,488, too many for 16 bits, hence uint
                // and component type 5125.
                uint a = (uint)(j * Side + i), b = a + 1, d = a + (uint)Side, e = d + 1;
                w.Write(a); w.Write(d); w.Write(b); w.Write(b); w.Write(d); w.Write(e);
            }
        File.WriteAllBytes(Path.ChangeExtension(path, ".bin"), bin.ToArray());
        // These sizes give the view offsets, so they must follow the write order: positions at 0,
        // normals at 1,205,868, UVs at 2,411,736, indices at 3,215,648.
        int posBytes = n * 12, uvBytes = n * 8, idxBytes = quads * 6 * 4;
        var c = CultureInfo.InvariantCulture;
        float max = (Side - 1) * 0.01f;
        // With three dollar signs only triple braces interpolate, so the JSON's own single and
        // double braces stay literal.
        string json = $$$"""
        {"asset":{"version":"2.0"},
         "buffers":[{"uri":"{{{Path.GetFileName(Path.ChangeExtension(path, ".bin"))}}}","byteLength":{{{bin.Length}}}}],
         "bufferViews":[
           {"buffer":0,"byteOffset":0,"byteLength":{{{posBytes}}},"target":34962},
           {"buffer":0,"byteOffset":{{{posBytes}}},"byteLength":{{{posBytes}}},"target":34962},
           {"buffer":0,"byteOffset":{{{posBytes * 2}}},"byteLength":{{{uvBytes}}},"target":34962},
           {"buffer":0,"byteOffset":{{{posBytes * 2 + uvBytes}}},"byteLength":{{{idxBytes}}},"target":34963}],
         "accessors":[
           {"bufferView":0,"componentType":5126,"count":{{{n}}},"type":"VEC3","min":[0,{{{minY.ToString("R", c)}}},0],"max":[{{{max.ToString("R", c)}}},{{{maxY.ToString("R", c)}}},{{{max.ToString("R", c)}}}]},
           {"bufferView":1,"componentType":5126,"count":{{{n}}},"type":"VEC3"},
           {"bufferView":2,"componentType":5126,"count":{{{n}}},"type":"VEC2"},
           {"bufferView":3,"componentType":5125,"count":{{{quads * 6}}},"type":"SCALAR"}],
         "materials":[{"name":"Grid","pbrMetallicRoughness":{"baseColorFactor":[0.8,0.8,0.8,1]}}],
         "meshes":[{"name":"Grid","primitives":[{"attributes":{"POSITION":0,"NORMAL":1,"TEXCOORD_0":2},"indices":3,"material":0}]}],
         "nodes":[{"name":"Grid","mesh":0}],
         "scenes":[{"nodes":[0]}],"scene":0}
        """;
        File.WriteAllText(path, json);
    }
}
