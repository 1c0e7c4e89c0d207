/*
 * Tests the archiver's container format: a gzip stream of records, each holding a name and its
 * data. A second writer (RawRecords, Gzip) and reader (ReadIndependently) live here, so a mistake
 * shared by the archiver's own two halves cannot hide in a round trip. Tests build raw bytes, wrap
 * them with Gzip or GzipMembers, unpack them with the archiver and compare files, callbacks and
 * exceptions. Damaged input must end in InvalidDataException without the completion callback.
 * Sample is the common content, and several tests depend on its exact byte lengths.
 */
using System.IO.Compression;
using System.Text;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Archive;

public class RecordContainerTests : ArchiveTestFixture
{
    // ---- an independent writer and reader, written from the format description alone ----

    private static void PutInt32LE(Stream s, int v)
    {
        // Lowest byte first: 258 is written as 02 01 00 00. The casts simply drop the higher bits.
        s.WriteByte((byte)v); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 24));
    }

    /// <summary>The decompressed container: per record name length (code units), code units LE, data length, data.</summary>
    private static byte[] RawRecords(params (string Name, byte[] Data)[] records)
    {
        // A record takes 8 bytes for the two lengths, 2 per code unit and the data: "ok.txt" with
        // one byte gives 4 + 12 + 4 + 1 = 21.
        var ms = new MemoryStream();
        foreach (var (name, data) in records)
        {
            PutInt32LE(ms, name.Length);
            foreach (char c in name) { ms.WriteByte((byte)c); ms.WriteByte((byte)(c >> 8)); }
            PutInt32LE(ms, data.Length);
            ms.Write(data);
        }
        return ms.ToArray();
    }

    // RFC 1952 member for no content: header, an empty final fixed block, CRC 0, size 0.
    private static readonly byte[] EmptyGzip = { 0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    private static byte[] Gzip(byte[] raw)
    {
        if (raw.Length == 0) return (byte[])EmptyGzip.Clone(); // the framework's compressor writes no bytes at all here
        var ms = new MemoryStream();
        // The compressor has to be disposed before ToArray, because the last block and the trailer
        // are written only then.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Has no bounds checks, so a malformed container shows up as an index exception. Use it only
    /// on output that should be well formed.
    /// </summary>
    private static List<(string Name, byte[] Data)> ReadIndependently(string file)
    {
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        var all = new MemoryStream();
        gz.CopyTo(all);
        byte[] b = all.ToArray();
        var list = new List<(string, byte[])>();
        int p = 0;
        while (p < b.Length)
        {
            // The shifts bind tighter than the | operators, so each byte is moved into place
            // before they are combined.
            int n = b[p] | b[p + 1] << 8 | b[p + 2] << 16 | b[p + 3] << 24; p += 4;
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++, p += 2) sb.Append((char)(b[p] | b[p + 1] << 8));
            int len = b[p] | b[p + 1] << 8 | b[p + 2] << 16 | b[p + 3] << 24; p += 4;
            list.Add((sb.ToString(), b[p..(p + len)])); p += len;
        }
        return list;
    }

    private static readonly string Sep = Path.DirectorySeparatorChar.ToString();

    /// <summary>
    /// Covers a plain name, nested folders, zero-length data and a name with a surrogate pair. The
    /// records take 33, 47, 26 and 45 bytes, 151 in all, so changing one moves the cut positions
    /// other tests use.
    /// </summary>
    private static (string, byte[])[] Sample => new[]
    {
        ("readme.txt", Encoding.UTF8.GetBytes("hello")),
        ("sub" + Sep + "deep" + Sep + "data.bin", new byte[] { 0, 1, 2, 255, 254 }),
        ("empty.dat", Array.Empty<byte>()),
        ("emoji-\U0001F600-名前.txt", Encoding.UTF8.GetBytes("non-BMP")),
    };

    [Fact]
    public void A_container_from_an_independent_writer_reads_back_exactly()
    {
        string file = PathIn("in.mvz");
        File.WriteAllBytes(file, Gzip(RawRecords(Sample)));
        string dest = PathIn("dest");
        var progress = new List<string>();
        string completed = null;

        Archiver.DecompressToDirectory(file, dest, progress.Add, s => completed = s);

        Assert.Equal(dest, completed);
        // Compared unsorted: progress must report each name once, in container order.
        Assert.Equal(Sample.Select(r => r.Item1), progress);
        foreach (var (name, data) in Sample)
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(dest, name)));
        // The total count catches any file written besides the four expected ones.
        Assert.Equal(4, Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Our_writer_produces_the_documented_bytes()
    {
        string emoji = "\U0001F600.txt";
        WriteFile("in/sub/inner.txt", "inner");
        WriteFile("in/" + emoji, "smile");
        string outFile = PathIn("out.mvz");
        var progress = new List<string>();
        string completed = null;

        Archiver.CompressDirectory(PathIn("in"), outFile, progress.Add, s => completed = s);

        Assert.Equal(outFile, completed);
        // Folder enumeration has no fixed order, so both sides are sorted before they are
        // compared.
        var records = ReadIndependently(outFile).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "sub" + Sep + "inner.txt", emoji }.OrderBy(n => n, StringComparer.Ordinal), records.Select(r => r.Name));
        Assert.Equal("inner", Encoding.UTF8.GetString(records.Single(r => r.Name.StartsWith("sub")).Data));
        Assert.Equal(progress.OrderBy(n => n, StringComparer.Ordinal), records.Select(r => r.Name));

        // Length prefix counts UTF-16 code units: the emoji is two of them.
        byte[] raw;
        using (var gz = new GZipStream(File.OpenRead(outFile), CompressionMode.Decompress))
        {
            var ms = new MemoryStream(); gz.CopyTo(ms); raw = ms.ToArray();
        }
        // The whole record is 4 + 12 + 4 + 5 = 25 bytes. It is searched for rather than read at a
        // fixed offset, since either file may come first.
        byte[] expectedEmojiRecord = RawRecords((emoji, Encoding.UTF8.GetBytes("smile")));
        Assert.Equal(6, emoji.Length);
        Assert.True(IndexOf(raw, expectedEmojiRecord) >= 0);
    }

    /// <summary>
    /// Returns the first match or -1; a needle longer than the hay never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void A_trailing_separator_gives_the_same_names_and_a_round_trip_recreates_the_tree()
    {
        WriteFile("in/only/file.txt", "content");
        string a = PathIn("a.mvz"), b = PathIn("b.mvz");
        Archiver.CompressDirectory(PathIn("in"), a, null, _ => { });
        // If the root were cut off by a fixed length, the extra separator would cost the names a
        // character or leave one in front.
        Archiver.CompressDirectory(PathIn("in") + Path.DirectorySeparatorChar, b, null, _ => { });

        Assert.Equal(new[] { "only" + Sep + "file.txt" }, ReadIndependently(a).Select(r => r.Name));
        Assert.Equal(ReadIndependently(a).Select(r => r.Name), ReadIndependently(b).Select(r => r.Name));

        string dest = PathIn("dest");
        Assert.Equal(dest, Archiver.SyncDecompressToDirectory(a, dest, null));
        // Tree lists folders as well as files, so the recreated "only" folder is checked too.
        Assert.Equal(Tree(PathIn("in")), Tree(dest));
    }

    [Fact]
    public void An_empty_folder_gives_an_empty_container_that_writes_nothing()
    {
        Directory.CreateDirectory(PathIn("empty"));
        string file = PathIn("e.mvz");
        Archiver.CompressDirectory(PathIn("empty"), file, null, _ => { });
        Assert.Empty(ReadIndependently(file));

        bool completed = false;
        Archiver.DecompressToDirectory(file, PathIn("dest"), null, _ => completed = true);
        Assert.True(completed);
        // Tree returns an empty array for a missing folder too, so this holds whether or not dest
        // gets created.
        Assert.Empty(Tree(PathIn("dest")));
    }

    [Fact]
    public void Packing_a_folder_into_itself_skips_the_output()
    {
        WriteFile("in/a.txt", "a");
        string outFile = PathIn("in", "self.mvz");
        // With the output already present, the folder listing is sure to meet it; without the skip
        // it would become a second record.
        File.WriteAllText(outFile, "an older container");
        Archiver.CompressDirectory(PathIn("in"), outFile, null, _ => { });
        Assert.Equal(new[] { "a.txt" }, ReadIndependently(outFile).Select(r => r.Name));
    }

    [Fact]
    public void Files_listed_by_path_are_named_by_their_bare_names()
    {
        string a = WriteFile("x/one.txt", "1");
        string b = WriteFile("y/z/two.txt", "22");
        string outFile = PathIn("list.mvz");
        var progress = new List<string>();
        string done = null;

        Archiver.CompressFilesToStream(new List<string> { a, b }, outFile, progress.Add, s => done = s);

        Assert.Equal(outFile, done);
        // The order of the given list is kept in both progress and records, so nothing is sorted
        // here.
        Assert.Equal(new[] { "one.txt", "two.txt" }, progress);
        var records = ReadIndependently(outFile);
        Assert.Equal(new[] { "one.txt", "two.txt" }, records.Select(r => r.Name));
        Assert.Equal("22", Encoding.UTF8.GetString(records[1].Data));
    }

    [Fact]
    public void A_missing_required_callback_or_input_is_an_error()
    {
        string a = WriteFile("a.txt", "a");
        // The last argument, the completion callback, is required, while other tests pass null for
        // progress freely.
        Assert.Throws<ArgumentNullException>(() => Archiver.CompressFilesToStream(new List<string> { a }, PathIn("n.mvz"), null, null));
        Assert.Throws<ArgumentNullException>(() => Archiver.CompressDirectory(Work, PathIn("n.mvz"), null, null));
        // The arguments must be checked before the output is opened, or an empty container would
        // be left behind.
        Assert.False(File.Exists(PathIn("n.mvz")));
        // ThrowsAny also accepts derived types such as FileNotFoundException; plain Throws would
        // demand the exact type.
        Assert.ThrowsAny<IOException>(() => Archiver.CompressFilesToStream(new List<string> { PathIn("missing") }, PathIn("m.mvz"), null, _ => { }));
        Assert.ThrowsAny<IOException>(() => Archiver.SyncDecompressToDirectory(PathIn("missing.mvz"), PathIn("d"), null));
    }

    [Fact]
    public void Truncation_at_every_byte_boundary_is_refused_cleanly()
    {
        byte[] full = Gzip(RawRecords(Sample));
        // Runs from an empty file up to one byte short of the whole. Cuts in the 8-byte trailer
        // matter most: all records are readable by then, and the file must still be refused.
        for (int n = 0; n < full.Length; n++)
        {
            string file = PathIn("cut", n + ".mvz");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, full[..n]);
            bool completed = false;

            var ex = Record.Exception(() => Archiver.DecompressToDirectory(file, PathIn("out", n.ToString()), null, _ => completed = true));

            // The type test is false for null as well, so a cut that is wrongly accepted fails
            // here with "no error".
            Assert.True(ex is InvalidDataException, $"cut at {n} of {full.Length}: {ex?.GetType().Name ?? "no error"} {ex?.Message}");
            Assert.False(completed);
        }
    }

    [Fact]
    public void A_record_stream_cut_inside_a_record_is_refused_even_when_the_gzip_is_whole()
    {
        byte[] raw = RawRecords(Sample);
        var boundaries = new List<int> { 0 };
        int p = 0;
        // The 8 is the two length fields. For Sample the boundaries become 0, 33, 80, 106 and 151.
        foreach (var (name, data) in Sample) { p += 8 + 2 * name.Length + data.Length; boundaries.Add(p); }

        for (int n = 0; n < raw.Length; n++)
        {
            string file = PathIn("cut.mvz");
            // Compressing after the cut keeps the gzip layer valid, so a refusal can only come
            // from reading the records.
            File.WriteAllBytes(file, Gzip(raw[..n]));
            string dest = PathIn("o" + n);
            var ex = Record.Exception(() => Archiver.SyncDecompressToDirectory(file, dest, null));
            // Fewer than four bytes where a name length would start end the container.
            int last = boundaries.Last(b => b <= n);
            // At n = 35 the last boundary is 33 and 2 bytes are left over: unpacking succeeds with
            // IndexOf(33) = 1 file. At n = 37 a full name length is there but no name, so it must
            // be refused.
            if (n - last < 4)
            {
                Assert.Null(ex);
                int written = Directory.Exists(dest) ? Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Length : 0;
                Assert.Equal(boundaries.IndexOf(last), written);
            }
            else Assert.True(ex is InvalidDataException, $"cut at {n}: {ex?.GetType().Name ?? "no error"}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fewer_than_four_bytes_after_the_last_record_end_the_container_with_a_warning(int extra)
    {
        string file = PathIn("tail.mvz");
        // The tail is the start of a name length that never completes: extra = 2 appends 3, 0
        // after the one good record.
        File.WriteAllBytes(file, Gzip(Concat(RawRecords(("ok.txt", new byte[] { 1 })), new byte[] { 3, 0, 0 }[..extra])));
        int before = LogCapture.Lines.Count;
        bool completed = false;

        Archiver.DecompressToDirectory(file, PathIn("dest"), null, _ => completed = true);

        Assert.True(completed);
        Assert.Equal(new[] { "ok.txt" }, Tree(PathIn("dest")));
        Assert.Contains(LogCapture.Lines.Skip(before), l => l.StartsWith("Warning") && l.Contains($"{extra} byte(s) after the last record"));
    }

    /// <summary>One gzip member per slice of the decompressed content; members may split records anywhere.</summary>
    private static byte[] GzipMembers(byte[] raw, params int[] splits)
    {
        // Adding 0 and the full length turns n splits into n + 1 slices: a split at 3 gives bytes
        // 0 to 2 and 3 to the end. A split at 0 makes an empty slice, which Gzip answers with
        // EmptyGzip. Splits must be in ascending order.
        var cuts = new[] { 0 }.Concat(splits).Append(raw.Length).ToArray();
        var all = new MemoryStream();
        for (int i = 0; i + 1 < cuts.Length; i++) all.Write(Gzip(raw[cuts[i]..cuts[i + 1]]));
        return all.ToArray();
    }

    public static TheoryData<int[]> MemberSplits => new()
    {
        new[] { 18 + 4 + 5 },         // at a record boundary
        new[] { 3 },                  // inside the first name length
        new[] { 30, 31, 60 },         // inside names and data, with a one-byte member
        new[] { 0 },                  // an empty first member
    };

    [Theory]
    [MemberData(nameof(MemberSplits))]
    public void A_gzip_file_of_several_members_reads_as_one_container(int[] splits)
    {
        string file = PathIn("multi.mvz");
        File.WriteAllBytes(file, GzipMembers(RawRecords(Sample), splits));
        string dest = PathIn("dest");

        Archiver.SyncDecompressToDirectory(file, dest, null);

        foreach (var (name, data) in Sample)
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(dest, name)));
    }

    [Fact]
    public void A_several_member_file_cut_or_damaged_anywhere_is_refused()
    {
        // The split at 40 lies inside the second record's name on purpose. When the cut falls
        // exactly between the members, what remains is a whole gzip file whose records stop
        // midway. Split at boundary 33, that same cut would be a complete container and the loop
        // would fail.
        byte[] full = GzipMembers(RawRecords(Sample), 40);
        for (int n = 0; n < full.Length; n++)
        {
            string file = PathIn("cut", n + ".mvz");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, full[..n]);
            var ex = Record.Exception(() => Archiver.SyncDecompressToDirectory(file, PathIn("out", n.ToString()), null));
            Assert.True(ex is InvalidDataException, $"cut at {n} of {full.Length}: {ex?.GetType().Name ?? "no error"} {ex?.Message}");
        }

        // A wrong checksum in the first member's trailer, and bytes behind the last member that are no gzip member.
        int firstEnd = Gzip(RawRecords(Sample)[..40]).Length;
        var badCrc = (byte[])full.Clone();
        // A gzip trailer is 4 bytes of CRC followed by 4 of size, so this is the first CRC byte;
        // flipping one bit is sure to make it wrong.
        badCrc[firstEnd - 8] ^= 0x01;
        foreach (var bad in new[] { badCrc, Concat(full, new byte[] { 0, 0, 0, 0 }) })
        {
            File.WriteAllBytes(PathIn("bad.mvz"), bad);
            Assert.Throws<InvalidDataException>(() => Archiver.SyncDecompressToDirectory(PathIn("bad.mvz"), PathIn("bad"), null));
        }
    }

    [Fact]
    public void A_large_record_streams_through_a_bounded_buffer_both_ways()
    {
        // 24 MiB against an allowance of 2 MiB each way, so holding the record in memory even once
        // would break the limit.
        const int size = 24 << 20;
        string source = PathIn("in", "big.bin");
        Directory.CreateDirectory(PathIn("in"));
        using (var fs = File.Create(source))
        {
            var chunk = new byte[1 << 20];
            // Multiplication comes before the shift, so i = 8 gives 7. The varied pattern shows up
            // misplaced blocks that a file of zeros would hide.
            for (int i = 0; i < chunk.Length; i++) chunk[i] = (byte)(i * 7 >> 3);
            for (int k = 0; k < size / chunk.Length; k++) fs.Write(chunk);
        }
        string file = PathIn("big.mvz");

        // This counter only grows and covers the current thread alone, so work moved to another
        // thread would escape the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Archiver.CompressDirectory(PathIn("in"), file, null, _ => { });
        long packing = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        Archiver.SyncDecompressToDirectory(file, PathIn("out"), null);
        long unpacking = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(packing, 0, 2 << 20);
        Assert.InRange(unpacking, 0, 2 << 20);
        Assert.Equal(size, new FileInfo(PathIn("out", "big.bin")).Length);
        // Reading both files allocates far more than the limit, so it has to stay after the
        // measurements.
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(PathIn("out", "big.bin")));
        // Also shows that no temporary file is left beside the result.
        Assert.Equal(new[] { "big.bin" }, Tree(PathIn("out")));
    }

    [Fact]
    public void A_record_cut_off_leaves_an_existing_file_as_it_was()
    {
        string dest = PathIn("dest");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "keep.txt"), "old");
        byte[] raw = RawRecords(("keep.txt", Encoding.UTF8.GetBytes("new content")));
        // The record announces 11 data bytes and 8 are present, so the failure comes after the
        // name is known and data has begun to arrive.
        File.WriteAllBytes(PathIn("c.mvz"), Gzip(raw[..^3]));

        Assert.Throws<InvalidDataException>(() => Archiver.SyncDecompressToDirectory(PathIn("c.mvz"), dest, null));

        // The old text survives only if the target is left alone until the whole record has been
        // read; opening it for writing at once would empty it.
        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "keep.txt")));
        Assert.Equal(new[] { "keep.txt" }, Tree(dest));
    }

    /// <summary>
    /// Each row is a label for the failure message and the uncompressed content. Dropping the last
    /// 4 bytes of an empty record "x" removes its data length, so another can be put in: FE FF FF
    /// FF is -2, and 00 00 10 00 promises 1,048,576 bytes where 3 follow.
    /// </summary>
    public static TheoryData<string, byte[]> HostileRecords => new()
    {
        { "parent step", RawRecords(("ok.txt", new byte[] { 1 }), (".." + Sep + "escaped.txt", new byte[] { 2 })) },
        { "deep parent step", RawRecords(("a" + Sep + ".." + Sep + ".." + Sep + "escaped.txt", new byte[] { 2 })) },
        { "absolute", RawRecords(("/tmp/mvx-container-escape.txt", new byte[] { 2 })) },
        { "empty name", RawRecords(("", new byte[] { 2 })) },
        { "negative name length", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0 } },
        { "huge name length", new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x41, 0 } },
        { "negative data length", Concat(RawRecords(("x", Array.Empty<byte>()))[..^4], new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }) },
        { "data length past the end", Concat(RawRecords(("x", Array.Empty<byte>()))[..^4], new byte[] { 0x00, 0x00, 0x10, 0x00, 1, 2, 3 }) },
        { "data length over the cap", Concat(RawRecords(("x", Array.Empty<byte>()))[..^4], new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }) },
    };

    private static byte[] Concat(byte[] a, byte[] b) => a.Concat(b).ToArray();

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void Hostile_containers_are_refused_and_nothing_lands_outside(string why, byte[] raw)
    {
        string file = PathIn("h.mvz");
        File.WriteAllBytes(file, Gzip(raw));
        // With dest two levels down, a name that steps out of it lands in area, still inside Work,
        // where the listing below finds it.
        string dest = PathIn("area", "dest");
        Directory.CreateDirectory(dest);
        bool completed = false;

        var ex = Record.Exception(() => Archiver.DecompressToDirectory(file, dest, null, _ => completed = true));

        Assert.True(ex is InvalidDataException, why + ": " + (ex?.GetType().Name ?? "no error"));
        Assert.False(completed);
        Assert.False(File.Exists(PathIn("area", "escaped.txt")));
        Assert.False(File.Exists(PathIn("escaped.txt")));
        // The absolute path lies outside Work, so the listing cannot see it and it needs a check
        // of its own.
        Assert.False(File.Exists("/tmp/mvx-container-escape.txt"));
        // Files inside dest are allowed, since the valid ok.txt comes before the bad record in the
        // first row. Anything else in Work beyond the two folders and the container fails.
        Assert.Equal(new[] { "area", "area/dest", "h.mvz" }.Concat(Tree(dest).Select(t => "area/dest/" + t)).OrderBy(t => t, StringComparer.Ordinal), Tree(Work));
    }

    [Fact]
    public void Record_count_and_total_size_caps_are_settings()
    {
        // Ten records of 100 data bytes make 1000. With names and lengths the stream has 1120
        // bytes, so passing at a cap of 1000 shows that only data is counted.
        var many = Enumerable.Range(0, 10).Select(i => ("f" + i, new byte[100])).ToArray();
        string file = PathIn("m.mvz");
        File.WriteAllBytes(file, Gzip(RawRecords(many)));

        Archiver.MaxArchiveEntries = 9;
        Assert.Throws<InvalidDataException>(() => Archiver.SyncDecompressToDirectory(file, PathIn("d1"), null));
        // Raised to exactly 10 so that the next refusal can come only from the size cap. Both caps
        // are inclusive: 9 and 999 fail, 10 and 1000 pass.
        Archiver.MaxArchiveEntries = 10;
        Archiver.MaxArchiveUnpackedBytes = 999;
        Assert.Throws<InvalidDataException>(() => Archiver.SyncDecompressToDirectory(file, PathIn("d2"), null));
        Archiver.MaxArchiveUnpackedBytes = 1000;
        Archiver.SyncDecompressToDirectory(file, PathIn("d3"), null);
        Assert.Equal(10, Directory.GetFiles(PathIn("d3")).Length);
    }

    [Fact]
    public void Single_record_operations_write_and_read_one_record_at_a_time()
    {
        WriteFile("src/a.txt", "A");
        WriteFile("src/b.txt", "BB");
        string file = PathIn("pair.mvz");
        using (var fs = File.Create(file))
        using (var gz = new GZipStream(fs, CompressionLevel.Optimal))
        {
            // Both calls write to the same open gzip stream, so the records end up one behind the
            // other in a single container.
            Archiver.CompressFile(PathIn("src"), "a.txt", gz);
            Archiver.CompressFile(PathIn("src"), "b.txt", gz);
        }

        using var read = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        string dest = PathIn("dest");
        Assert.True(Archiver.DecompressFile(dest, read, null));
        // Only a.txt may exist yet: one call consumes one record and leaves the stream at the
        // start of the next.
        Assert.Equal(new[] { "a.txt" }, Tree(dest));
        Assert.True(Archiver.DecompressFile(dest, read, null));
        // False means the stream ended where a record would begin, which is how a caller's loop
        // knows to stop.
        Assert.False(Archiver.DecompressFile(dest, read, null));
        Assert.Equal("BB", File.ReadAllText(Path.Combine(dest, "b.txt")));
    }

    [Fact]
    public void Not_a_gzip_stream_is_an_error()
    {
        string file = WriteFile("plain.mvz", "this is plain text and no gzip stream at all");
        // Foreign content gives the same exception type as a damaged container, so callers need to
        // handle only one.
        Assert.Throws<InvalidDataException>(() => Archiver.SyncDecompressToDirectory(file, PathIn("d"), null));
    }
}
