/*
 * Builds small glTF documents in memory, imports them through ModelImporter.Read and checks either
 * the refusal text or the exact geometry that comes out. TinyGltf collects bytes, views and
 * accessors and turns them into JSON on request, so a test changes its fields first and asks for
 * Json last. Most tests start from IndexedTriangle and go through Read, which writes the text to a
 * temporary folder. Refusal tests break one thing at a time, while reading tests spell out the
 * expected positions, colours and corner order in engine space.
 */
using System.Collections.Concurrent;
using System.Text;
using Miravex.Platform.Importer;

namespace Miravex.Platform.Tests.Importer;

/// <summary>glTF files written by hand: the checks made on the JSON, and accessors read straight from the buffers.</summary>
public class GltfReaderTests
{
    /// <summary>One buffer as a data URI, views and accessors over it, one mesh with one primitive.</summary>
    private sealed class TinyGltf
    {
        /// <summary>
        /// Holds the bytes of buffer 0. It only grows, so an offset handed out by View stays valid
        /// when later views are added.
        /// </summary>
        private readonly MemoryStream _bin = new();
        /// <summary>
        /// Finished JSON objects in the order they were added. The position in the list is the glTF
        /// index that accessors and primitives refer to.
        /// </summary>
        private readonly List<string> _views = new(), _accessors = new();
        /// <summary>
        /// The inside of the only primitive, without its braces. The default draws accessor 0
        /// without indices, so a test that adds indices, a mode or a material has to extend or
        /// replace this text.
        /// </summary>
        public string Primitive = "\"attributes\":{\"POSITION\":0}";
        public string Nodes = "[{\"mesh\":0}]";
        public string Scenes = "[{\"nodes\":[0]}]";
        /// <summary>
        /// Overrides the byteLength written for the buffer. Null writes the real length, so a value
        /// is set only to make the declaration disagree with the bytes.
        /// </summary>
        public long? DeclaredBufferLength;
        /// <summary>
        /// Overrides the buffer's uri. Null embeds the collected bytes as base64, which keeps the
        /// glTF in a single file.
        /// </summary>
        public string BufferUri;
        /// <summary>More members of the root object, each with its leading comma.</summary>
        public string More = "";

        public byte[] Bin => _bin.ToArray();

        /// <summary>
        /// Appends bytes as a new view and returns its index. Zeros are written first until the
        /// length is a multiple of 4, so that floats start aligned: after 42 bytes of triangle data
        /// the next view starts at 44. The padding belongs to no view.
        /// </summary>
        public int View(byte[] bytes, int stride = 0)
        {
            while (_bin.Length % 4 != 0) _bin.WriteByte(0);
            long offset = _bin.Length;
            _bin.Write(bytes);
            // A stride of 0 leaves byteStride out, which in glTF means the elements are tightly
            // packed.
            _views.Add($"{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{bytes.Length}{(stride > 0 ? ",\"byteStride\":" + stride : "")}}}");
            return _views.Count - 1;
        }

        /// <summary>
        /// Adds an accessor and returns its index without checking it against the view, so a test
        /// can declare a count or type that does not fit. A negative view leaves bufferView out.
        /// Text in more needs its own leading comma.
        /// </summary>
        public int Accessor(int view, int componentType, int count, string type, string more = "")
        {
            _accessors.Add($"{{{(view >= 0 ? "\"bufferView\":" + view + "," : "")}\"componentType\":{componentType},\"count\":{count},\"type\":\"{type}\"{more}}}");
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Put together afresh on each call from the current fields, so a change made after the
        /// text was taken does not show in it.
        /// </summary>
        public string Json =>
            "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":" + (DeclaredBufferLength ?? _bin.Length)
            + ",\"uri\":\"" + (BufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(_bin.ToArray())) + "\"}],"
            + "\"bufferViews\":[" + string.Join(",", _views) + "],\"accessors\":[" + string.Join(",", _accessors) + "],"
            + "\"meshes\":[{\"primitives\":[{" + Primitive + "}]}],\"nodes\":" + Nodes + ",\"scenes\":" + Scenes + ",\"scene\":0" + More + "}";
    }

    /// <summary>
    /// Packs floats into the raw bytes of a buffer. BlockCopy counts in bytes, not elements, hence
    /// b.Length, and it keeps the byte order of the host, while glTF data is little-endian.
    /// </summary>
    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        Buffer.BlockCopy(v, 0, b, 0, b.Length);
        return b;
    }

    private static byte[] UShorts(params ushort[] v)
    {
        var b = new byte[v.Length * 2];
        Buffer.BlockCopy(v, 0, b, 0, b.Length);
        return b;
    }

    /// <summary>
    /// Three corners as x, y, z: (0,0,0), (1,0,0) and (0,1,0). As floats they take 36 bytes.
    /// </summary>
    private static readonly float[] Triangle = { 0, 0, 0, 1, 0, 0, 0, 1, 0 };

    /// <summary>A triangle with ushort indices: accessor 0 the positions, accessor 1 the indices.</summary>
    private static TinyGltf IndexedTriangle()
    {
        // The order of the calls fixes the numbers: positions fill bytes 0 to 35 as view 0 and
        // accessor 0, indices fill bytes 36 to 41 as view 1 and accessor 1. The next view or
        // accessor a test adds is therefore number 2.
        var g = new TinyGltf();
        g.Accessor(g.View(Floats(Triangle)), 5126, 3, "VEC3");
        g.Accessor(g.View(UShorts(0, 1, 2)), 5123, 3, "SCALAR");
        g.Primitive = "\"attributes\":{\"POSITION\":0},\"indices\":1";
        return g;
    }

    private static ModelReadResult Read(string json, ImportLimits limits = null)
    {
        // The folder lives until the method returns, so the import is finished before it is
        // disposed of. UseFileScale is off so that positions can be compared with the numbers in
        // the buffer.
        using var tmp = new TempFolder();
        return ModelImporter.Read(tmp.Write("m.gltf", json), new ModelImportOptions { UseFileScale = false, Limits = limits ?? ImportLimits.Default });
    }

    [Fact]
    public void A_hand_written_triangle_reads()
    {
        var r = Read(IndexedTriangle().Json);
        Assert.True(r.Success, r.Error);
        Assert.Equal(3, r.Model.TotalVertexCount);
        Assert.Equal(1, r.Model.TotalTriangleCount);
    }

    // Each file also has a mesh that names an accessor which does not exist: the library would report that first,
    // so the count message shows the count was checked on the JSON before the library read the file.
    [Theory]
    [InlineData("nodes", "{}", 100_000, null, 0, "too many nodes")]
    [InlineData("nodes", "{}", 10, nameof(ImportLimits.MaxNodes), 10, "too many nodes")]
    [InlineData("materials", "{}", 3, nameof(ImportLimits.MaxMaterials), 2, "too many materials")]
    [InlineData("images", "{}", 3, nameof(ImportLimits.MaxTextures), 2, "too many images")]
    [InlineData("accessors", "{\"componentType\":5126,\"count\":1,\"type\":\"SCALAR\"}", 3, nameof(ImportLimits.MaxListEntries), 2, "too many accessors")]
    [InlineData("animations", "{}", 3, nameof(ImportLimits.MaxListEntries), 2, "too many entries")]
    [InlineData("buffers", "{\"byteLength\":1000,\"uri\":\"missing.bin\"}", 1, nameof(ImportLimits.MaxFileBytes), 999, "too large")]
    public void Declared_counts_over_the_caps_are_refused_before_the_library_reads_the_file(string list, string entry, int count, string limit, int value, string message)
    {
        // The cap is set on a new object, not on ImportLimits.Default. A row with a null limit
        // matches no case and so runs against the values a new ImportLimits starts with.
        var limits = new ImportLimits();
        switch (limit)
        {
            case nameof(ImportLimits.MaxNodes): limits.MaxNodes = value; break;
            case nameof(ImportLimits.MaxMaterials): limits.MaxMaterials = value; break;
            case nameof(ImportLimits.MaxTextures): limits.MaxTextures = value; break;
            case nameof(ImportLimits.MaxListEntries): limits.MaxListEntries = value; break;
            case nameof(ImportLimits.MaxFileBytes): limits.MaxFileBytes = value; break;
        }
        // The mesh asks for accessor 7, and no row declares more than three accessors, so the
        // reference stays broken whichever list is filled.
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":7}}]}],\"")
            .Append(list).Append("\":[").Append(string.Join(",", Enumerable.Repeat(entry, count))).Append("]}").ToString();

        var r = Read(json, limits);

        Assert.False(r.Success);
        Assert.Contains(message, r.Error);
    }

    /// <summary>
    /// Fragments typical of exception messages. A refusal that contains one has passed internal
    /// wording on to the user.
    /// </summary>
    private static readonly string[] InternalTexts = { "Exception", "not implemented", "outside the bounds", "Parameter", "Model generated", "Specified argument" };

    public static TheoryData<string, string, string> Malformed()
    {
        var data = new TheoryData<string, string, string>();
        void Add(string name, Action<TinyGltf> change, string message)
        {
            // Each case changes its own new triangle, and the JSON is taken only after the change,
            // so cases cannot affect one another.
            var g = IndexedTriangle();
            change(g);
            data.Add(name, g.Json, message);
        }
        Add("unknown element type", g => g.Accessor(0, 5126, 1, "XYZ"), "unknown element type \"XYZ\"");
        Add("unknown number type", g => g.Accessor(0, 9999, 1, "VEC3"), "unknown number type");
        // Four pairs of floats take 32 bytes and fit the 36-byte view, so the element type is the
        // only thing left to complain about.
        Add("positions in two numbers", g => { g.Accessor(0, 5126, 4, "VEC2"); g.Primitive = "\"attributes\":{\"POSITION\":2}"; }, "not points in space");
        Add("indices as floats", g => { g.Accessor(0, 5126, 3, "SCALAR"); g.Primitive = "\"attributes\":{\"POSITION\":0},\"indices\":2"; }, "does not hold vertex indices");
        // Four VEC3 elements need 48 bytes, but view 0 holds 36.
        Add("accessor past its view", g => g.Accessor(0, 5126, 4, "VEC3"), "reads past the end of its buffer view");
        // The index view ends at byte 42, past the declared 40. Declaring 400 in the next case
        // does the opposite: the views fit, but the data holds only 42 bytes.
        Add("view past its buffer", g => g.DeclaredBufferLength = 40, "lies outside its buffer");
        Add("buffer shorter than declared", g => g.DeclaredBufferLength = 400, "fewer bytes than it declares");
        // A VEC3 of floats is 12 bytes, so a stride of 8 would make neighbouring elements overlap.
        Add("stride below the element", g => { g.Accessor(g.View(new byte[48], stride: 8), 5126, 3, "VEC3"); }, "larger than the stride");
        // Node 0 is the root of the scene and also the child of node 1, so following children from
        // the root would never end.
        Add("nodes in a cycle", g => g.Nodes = "[{\"mesh\":0,\"children\":[1]},{\"children\":[0]}]", "child of another node");
        Add("a node twice", g => g.Nodes = "[{\"children\":[2]},{\"children\":[2]},{\"mesh\":0}]", "child of more than one node");
        Add("a child that does not exist", g => g.Nodes = "[{\"mesh\":0,\"children\":[5]}]", "child 5, which does not exist");
        Add("a mesh that does not exist", g => g.Nodes = "[{\"mesh\":3}]", "mesh 3, which does not exist");
        Add("a sparse index out of range", g =>
        {
            // Only the first number is used, since the sparse count is 1. It names element 9 of an
            // accessor that has elements 0 to 2.
            int idx = g.View(UShorts(9, 0));
            int val = g.View(Floats(1, 1, 1));
            g.Accessor(0, 5126, 3, "VEC3", $",\"sparse\":{{\"count\":1,\"indices\":{{\"bufferView\":{idx},\"componentType\":5123}},\"values\":{{\"bufferView\":{val}}}}}");
            g.Primitive = "\"attributes\":{\"POSITION\":2}";
        }, "replaces an element that does not exist");
        Add("a buffer that is no base64", g => g.BufferUri = "data:application/octet-stream;base64,@@@@", "damaged or uses an extension");
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_gltf_is_refused_with_a_reason_a_user_can_read(string why, string json, string message)
    {
        // The message is matched as a fragment, so wording around it may change. The case name is
        // shown only when the import unexpectedly succeeds.
        var r = Read(json);
        Assert.False(r.Success, why);
        Assert.Contains(message, r.Error);
        Assert.All(InternalTexts, t => Assert.DoesNotContain(t, r.Error));
    }

    [Fact]
    public void An_exception_inside_the_library_is_logged_and_the_user_reads_a_plain_reason()
    {
        var g = IndexedTriangle();
        g.BufferUri = "data:application/octet-stream;base64,@@@@";
        // Log sinks are global, so other threads may write lines during the read. That is why the
        // queue is concurrent and the check below looks for one matching line instead of counting
        // them.
        var lines = new ConcurrentQueue<string>();
        void Sink(LogLevel level, string line) => lines.Enqueue(level + " " + line);
        Log.AddSink(Sink);
        ModelReadResult r;
        // The sink is removed even if the read throws, so it does not go on collecting lines from
        // later tests.
        try { r = Read(g.Json); }
        finally { Log.RemoveSink(Sink); }

        Assert.Equal("The glTF file is damaged or uses an extension this importer does not support.", r.Error);
        Assert.Contains(lines, l => l.StartsWith("Error") && l.Contains("GltfReader") && l.Contains("Exception"));
    }

    // A buffer in a file of its own is read by the reader alone unless an image lies in it; then the library
    // needs its bytes too. Either way the mesh and the texture come out whole.
    [Theory]
    [InlineData("m.bin", "m.bin", false, false, null)]
    [InlineData("my%20mesh.bin", "my mesh.bin", false, false, null)]
    [InlineData("m.bin", "m.bin", true, false, null)]
    [InlineData("m.bin", "m.bin", true, true, null)]      // a second buffer of the same file holds the image
    [InlineData("m.bin", "other.bin", false, false, "The glTF file refers to 'm.bin', which was not found.")]
    public void A_buffer_in_its_own_file_is_read_with_the_image_it_holds(string uri, string fileName, bool imageInBuffer, bool imageInSecondBuffer,
        string error)
    {
        var g = IndexedTriangle();
        // Four pixels of four bytes, each byte 200, so the first byte of the imported texture
        // shows whether the image was really decoded.
        var png = Miravex.Platform.Images.ImageCodec.EncodePng(new Miravex.Platform.Images.ImageData(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        if (imageInBuffer)
        {
            int view = g.View(png);
            g.More = $",\"images\":[{{\"bufferView\":{view},\"mimeType\":\"image/png\"}}],\"textures\":[{{\"source\":0}}],"
                + "\"materials\":[{\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}]";
            g.Primitive += ",\"material\":0";
        }
        g.BufferUri = uri;
        string text = g.Json;
        if (imageInSecondBuffer)
        {
            // The same file declared twice; the image's view lies in the second declaration.
            int length = g.Bin.Length;
            // The PNG was the last view added, so it starts at length - png.Length, which is how
            // its view is found in the text. Replace returns the text unchanged when nothing
            // matches, so the assertion below proves that the edit took place.
            text = text.Replace($"\"buffers\":[{{\"byteLength\":{length},\"uri\":\"{uri}\"}}]",
                    $"\"buffers\":[{{\"byteLength\":{length},\"uri\":\"{uri}\"}},{{\"byteLength\":{length},\"uri\":\"{uri}\"}}]")
                .Replace($"{{\"buffer\":0,\"byteOffset\":{length - png.Length},", $"{{\"buffer\":1,\"byteOffset\":{length - png.Length},");
            Assert.Contains("\"buffer\":1,", text);
        }
        using var tmp = new TempFolder();
        // Written under fileName, which may differ from the uri: the escaped space must be decoded
        // to find the file, and other.bin leaves m.bin missing.
        tmp.Write(fileName, g.Bin);

        var r = ModelImporter.Read(tmp.Write("m.gltf", text), new ModelImportOptions { UseFileScale = false });

        if (error != null)
        {
            Assert.Equal(error, r.Error);
            return;
        }
        Assert.True(r.Success, r.Error);
        // Corners 0, 1, 2 come back as 0, 2, 1, because mirroring X turns a triangle over and the
        // order has to be swapped to keep its front side.
        Assert.Equal(new[] { 0, 2, 1 }, r.Model.Meshes.Single().SubMeshes.Single());
        Assert.Equal(new Vector3(-1, 0, 0), r.Model.Meshes.Single().Positions[1]);
        Assert.Equal(imageInBuffer ? 1 : 0, r.Model.Textures.Count);
        if (imageInBuffer) Assert.Equal((byte)200, r.Model.Textures[0].Rgba[0]);
    }

    [Fact]
    public void Accessors_are_read_through_strides_normalised_integers_and_sparse_values()
    {
        // Accessors are numbered as they are added: 0 plain positions, 1 normals, 2 UVs, 3
        // colours, 4 sparse positions, 5 indices. The primitive below uses 4 for its positions,
        // not 0.
        var g = new TinyGltf();
        // Positions and normals interleaved, 24 bytes a vertex.
        int interleaved = g.View(Floats(0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 2, 0, 0, 0, 1), stride: 24);
        g.Accessor(interleaved, 5126, 3, "VEC3");
        g.Accessor(interleaved, 5126, 3, "VEC3", ",\"byteOffset\":12");
        // UVs as normalised bytes, colours as normalised shorts.
        g.Accessor(g.View(new byte[] { 0, 255, 255, 0, 51, 102 }), 5121, 3, "VEC2", ",\"normalized\":true");
        g.Accessor(g.View(UShorts(65535, 0, 0, 65535, 0, 65535, 0, 65535, 0, 0, 65535, 0)), 5123, 3, "VEC4", ",\"normalized\":true");
        // A sparse accessor over the positions: vertex 2 moves to (0, 3, 0).
        int idx = g.View(UShorts(2));
        int val = g.View(Floats(0, 3, 0));
        g.Accessor(interleaved, 5126, 3, "VEC3", $",\"sparse\":{{\"count\":1,\"indices\":{{\"bufferView\":{idx},\"componentType\":5123}},\"values\":{{\"bufferView\":{val}}}}}");
        // Byte-sized indices. The fourth byte lies outside the count of 3 and must not be read as
        // an index.
        g.Accessor(g.View(new byte[] { 0, 1, 2, 0 }), 5121, 3, "SCALAR");
        g.Primitive = "\"attributes\":{\"POSITION\":4,\"NORMAL\":1,\"TEXCOORD_0\":2,\"COLOR_0\":3},\"indices\":5";

        var r = Read(g.Json);

        Assert.True(r.Success, r.Error);
        var m = r.Model.Meshes.Single();
        // Engine space mirrors X; texture V is flipped.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 3, 0) }, m.Positions);
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 0, 1), n));
        // The third UV is stored as 51 and 102: 51/255 gives 0.2, and 102/255 gives 0.4, which the
        // flip turns into 1 - 0.4 = 0.6.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.2f, 0.6f) }, m.Uvs);
        Assert.Equal(new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 0) }, m.Colors);
        Assert.Equal(new[] { 0, 2, 1 }, m.SubMeshes.Single());
    }

    /// <summary>
    /// The expected corners include the swap made for the mirrored X axis. In the strip, 0,1,2
    /// becomes 0,2,1; the second triangle 1,2,3 is first turned to 2,1,3 and then swapped to 2,3,1.
    /// The two triangles that contain corner 3 twice vanish.
    /// </summary>
    [Theory]
    [InlineData(4, "0,1,2,3,3,4", "0,2,1")]                                  // a triangle repeating a corner is left out
    [InlineData(4, null, "0,2,1,3,5,4")]                                     // without indices, vertices in order
    [InlineData(5, "0,1,2,3,3,4,5,0", "0,2,1,2,3,1,3,5,4,5,0,4")]            // strip: every other triangle turned
    [InlineData(6, "0,1,2,3,4,5", "0,2,1,0,3,2,0,4,3,0,5,4")]                // fan around the first corner
    [InlineData(0, "0,1,2,3,4,5", "")]                                       // points draw no triangles
    public void Strips_fans_and_lists_give_their_triangles(int mode, string indices, string expected)
    {
        var g = new TinyGltf();
        g.Accessor(g.View(Floats(0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0, 2, 0, 0, 2, 1, 0)), 5126, 6, "VEC3");
        g.Primitive = "\"attributes\":{\"POSITION\":0},\"mode\":" + mode;
        if (indices != null)
        {
            var list = indices.Split(',').Select(ushort.Parse).ToArray();
            g.Accessor(g.View(UShorts(list)), 5123, list.Length, "SCALAR");
            g.Primitive += ",\"indices\":1";
        }

        var r = Read(g.Json);

        Assert.True(r.Success, r.Error);
        // Single also demands that points still give one mesh with one submesh, only with an empty
        // index list.
        Assert.Equal(expected, string.Join(",", r.Model.Meshes.Single().SubMeshes.Single()));
    }
}
