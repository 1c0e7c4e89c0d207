/*
 * Runs the archiver on real zip files in a scratch folder and checks packing, unpacking, and the
 * refusal of archives whose entry names, entry count or declared sizes break its limits. Archives
 * come from the archiver itself, from ZipFile, or from MakeZip, after which PatchUncompressedSizes
 * may edit the header bytes. Refusal tests look at the exception and also at the disk, because a
 * refusal has to come before the first write. Tests that change a limit on Archiver do so only
 * after the assertions that rely on the earlier value.
 */
using System.IO.Compression;
using System.Text;

namespace Miravex.Tests.Backend.Archive;

public class ZipArchiveTests : ArchiveTestFixture
{
    [Fact]
    public void Packed_files_are_entries_by_bare_name_and_unpack_to_the_same_bytes()
    {
        // The two files sit in different folders, so the entry names checked below are right only
        // if the folder part is dropped.
        string a = WriteFile("src/one/a.txt", "alpha");
        string b = WriteFile("src/two/b.bin", "beta");
        string zip = PathIn("out.zip");
        var progress = new List<string>();
        string completed = null;

        Archiver.CompressFilesToZip(new List<string> { a, b }, zip, progress.Add, s => completed = s);

        Assert.Equal(zip, completed);
        // Packing reports full source paths, one per file in list order, whereas unpacking reports
        // an entry name.
        Assert.Equal(new[] { a, b }, progress);
        using (var z = ZipFile.OpenRead(zip))
            Assert.Equal(new[] { "a.txt", "b.bin" }, z.Entries.Select(e => e.FullName));

        string dest = PathIn("dest");
        string done = null;
        var reported = new List<string>();
        Archiver.DecompressZipToDirectory(zip, dest, reported.Add, s => done = s);
        Assert.Equal(dest, done);
        Assert.Equal(new[] { "a.txt" }, reported); // the first entry, once, after extraction
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(dest, "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(dest, "b.bin")));
    }

    [Fact]
    public void A_standard_archive_with_nested_folders_unpacks_with_its_folders()
    {
        WriteFile("tree/model.gltf", "{}");
        WriteFile("tree/textures/albedo.png", "png");
        WriteFile("tree/textures/deep/normal.png", "nrm");
        string zip = PathIn("nested.zip");
        ZipFile.CreateFromDirectory(PathIn("tree"), zip);

        string dest = PathIn("dest");
        // Unpacking has to work with both callbacks null.
        Archiver.DecompressZipToDirectory(zip, dest, null, null);

        // Tree lists folders as well as files, relative to its root, so a missing folder would
        // show here too.
        Assert.Equal(Tree(PathIn("tree")), Tree(dest));
        Assert.Equal("nrm", File.ReadAllText(Path.Combine(dest, "textures", "deep", "normal.png")));
    }

    [Fact]
    public void Unpacking_twice_overwrites_and_two_files_of_one_name_give_two_entries()
    {
        string first = WriteFile("x/same.txt", "first");
        string second = WriteFile("y/same.txt", "second, longer");
        string zip = PathIn("dup.zip");
        Assert.Equal(zip, Archiver.SyncCompressFilesToZip(new List<string> { first, second }, zip));
        using (var z = ZipFile.OpenRead(zip))
            Assert.Equal(new[] { "same.txt", "same.txt" }, z.Entries.Select(e => e.FullName));

        string dest = PathIn("dest");
        // Being longer than either packed text, the old content would leave its tail behind if the
        // file were overwritten without being cut to length.
        WriteFile("dest/same.txt", "stale content that is longer than both");
        Archiver.DecompressZipToDirectory(zip, dest, null, null);
        Archiver.DecompressZipToDirectory(zip, dest, null, null);
        // Both entries resolve to the same path and are written in archive order, so the text of
        // the second one remains.
        Assert.Equal("second, longer", File.ReadAllText(Path.Combine(dest, "same.txt")));
    }

    /// <summary>
    /// Both names resolve to the target folder: "sub/../" goes one level down and one up again. The
    /// refused "../" further below differs in ending one level above the target.
    /// </summary>
    [Theory]
    [InlineData("./")]
    [InlineData("sub/../")]
    public void A_folder_entry_that_names_the_target_itself_is_accepted(string rootEntry)
    {
        // Some packers write a folder entry for the packed folder itself; it places nothing outside the target.
        string zip = MakeZip("rooted.zip", (rootEntry, ""), ("./a.txt", "alpha"), ("sub/b.txt", "beta"));
        string dest = PathIn("dest");
        var reported = new List<string>();
        string done = null;

        Archiver.DecompressZipToDirectory(zip, dest, reported.Add, s => done = s);

        Assert.Equal(dest, done);
        // The report carries the name as written in the archive, not the resolved path, even when
        // the first entry is a folder.
        Assert.Equal(new[] { rootEntry }, reported);
        Assert.Equal(new[] { "a.txt", "sub", "sub/b.txt" }, Tree(dest));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(dest, "a.txt")));
    }

    [Fact]
    public void Packing_onto_an_existing_archive_or_a_missing_file_fails()
    {
        string a = WriteFile("a.txt", "a");
        // Any overwriting or appending would change this text, so comparing it afterwards shows
        // the existing file was left alone.
        string zip = WriteFile("exists.zip", "not a zip");
        bool called = false;
        Assert.ThrowsAny<IOException>(() => Archiver.CompressFilesToZip(new List<string> { a }, zip, null, _ => called = true));
        Assert.Equal("not a zip", File.ReadAllText(zip));

        Assert.ThrowsAny<IOException>(() => Archiver.CompressFilesToZip(new List<string> { PathIn("missing.txt") }, PathIn("new.zip"), null, _ => called = true));
        Assert.Throws<ArgumentNullException>(() => Archiver.CompressFilesToZip(new List<string> { a }, PathIn("n2.zip"), null, null));
        // The flag is shared by the calls above that pass a completion callback, so one check
        // covers both failures.
        Assert.False(called);
        Assert.False(File.Exists(PathIn("n2.zip")));
    }

    [Fact]
    public void An_archive_without_entries_fails_after_extraction()
    {
        string zip = PathIn("empty.zip");
        // Opening in Create mode and disposing at once writes a valid zip without entries, so the
        // failure below is not that of a damaged file.
        using (ZipFile.Open(zip, ZipArchiveMode.Create)) { }
        bool completed = false;
        var ex = Assert.Throws<InvalidDataException>(() => Archiver.DecompressZipToDirectory(zip, PathIn("dest"), null, _ => completed = true));
        Assert.Contains("no entries", ex.Message);
        Assert.False(completed);
    }

    [Fact]
    public void A_damaged_archive_fails()
    {
        // The text starts with the signature of a local header but has no central directory, so
        // looking at the first bytes alone would not reject it.
        string zip = WriteFile("bad.zip", "PK\u0003\u0004 definitely not a zip");
        Assert.ThrowsAny<InvalidDataException>(() => Archiver.DecompressZipToDirectory(zip, PathIn("dest"), null, null));
    }

    /// <summary>
    /// CreateEntry keeps the name as given, which lets callers build names such as "../x". The
    /// archive is completed when z is disposed on return, so callers must not expect a readable
    /// file earlier.
    /// </summary>
    private string MakeZip(string name, params (string Entry, string Content)[] entries)
    {
        string zip = PathIn(name);
        using var z = ZipFile.Open(zip, ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
        {
            // Create mode allows one open entry at a time, so this stream has to close at the end
            // of each pass.
            using var s = z.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(content));
        }
        return zip;
    }

    /// <summary>
    /// No case depends on the platform, so backslash and drive forms must be refused also where
    /// they are ordinary file name characters. "sub/../../x" goes one level down and two up, which
    /// ends beside the target.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("sub/../../x")]
    [InlineData("/tmp/mvx-absolute-x")]
    [InlineData("\\abs\\x")]
    [InlineData("C:/x")]
    [InlineData("../")]
    [InlineData("/")]
    public void Entries_that_leave_the_target_are_refused_and_nothing_is_written(string hostile)
    {
        // A good entry comes first, so checking names only while extracting would leave fine.txt
        // on disk and fail the tree comparison.
        string zip = MakeZip("hostile.zip", ("fine.txt", "ok"), (hostile, "pwned"), ("after.txt", "ok"));
        // The target lies two levels below Work, so a file written one level too high still lands
        // inside the compared tree.
        string dest = PathIn("area", "dest");
        Directory.CreateDirectory(dest);
        string[] before = Tree(Work);
        bool completed = false;

        var ex = Assert.Throws<InvalidDataException>(() => Archiver.DecompressZipToDirectory(zip, dest, null, _ => completed = true));

        Assert.Contains("outside", ex.Message);
        Assert.False(completed);
        Assert.Equal(before, Tree(Work));
        // This path lies outside Work, where the tree comparison cannot see it.
        Assert.False(File.Exists("/tmp/mvx-absolute-x"));
    }

    [Fact]
    public void Thousands_of_entries_are_refused_before_anything_is_written()
    {
        string zip = PathIn("many.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
            for (int i = 0; i < 5000; i++) z.CreateEntry("f" + i + ".txt");

        string dest = PathIn("dest");
        var ex = Assert.Throws<InvalidDataException>(() => Archiver.DecompressZipToDirectory(zip, dest, null, null));
        Assert.Contains("5000", ex.Message);
        Assert.Empty(Tree(dest));

        Archiver.MaxArchiveEntries = 5000; // the cap is a setting: a higher one lets the same archive through
        // 5000 entries pass a limit of 5000, so the limit itself is still allowed.
        Archiver.DecompressZipToDirectory(zip, dest, null, null);
        Assert.Equal(5000, Directory.GetFiles(dest).Length);
    }

    [Fact]
    public void A_huge_declared_size_is_refused_before_anything_is_written()
    {
        string zip = MakeZip("huge.zip", ("a.txt", "small"), ("b.txt", "small too"));
        // Each entry now declares 2,147,418,112 bytes while holding only a few.
        PatchUncompressedSizes(zip, 0x7FFF_0000u);

        string dest = PathIn("dest");
        var ex = Assert.Throws<InvalidDataException>(() => Archiver.DecompressZipToDirectory(zip, dest, null, null));
        Assert.Contains("bytes", ex.Message);
        Assert.Empty(Tree(dest));
    }

    [Fact]
    public void An_entry_cannot_unpack_past_its_declared_size_and_honest_sizes_over_the_cap_are_refused()
    {
        string big = new string('z', 100_000);
        string lying = MakeZip("lying.zip", ("big.txt", big));
        PatchUncompressedSizes(lying, 10);
        string dest = PathIn("dest");
        // Either outcome is accepted, an exception or a shortened file; the rule is that at most
        // the 10 declared bytes reach the disk.
        try { Archiver.DecompressZipToDirectory(lying, dest, null, null); }
        catch (InvalidDataException) { }
        string written = Path.Combine(dest, "big.txt");
        Assert.True(!File.Exists(written) || new FileInfo(written).Length <= 10);

        string honest = MakeZip("honest.zip", ("a.txt", big), ("b.txt", big));
        // Each file of 100,000 bytes fits under this limit, but together they make 200,000, so the
        // sum is what counts.
        Archiver.MaxArchiveUnpackedBytes = 150_000;
        Assert.Throws<InvalidDataException>(() => Archiver.DecompressZipToDirectory(honest, PathIn("dest2"), null, null));
        Assert.Empty(Tree(PathIn("dest2")));
    }

    // Rewrites the uncompressed-size field of every local and central header (no data descriptors used here).
    private static void PatchUncompressedSizes(string zip, uint size)
    {
        byte[] b = File.ReadAllBytes(zip);
        // 46 bytes is the fixed part of a central header, so the writes at offsets 22 and 24 stay
        // inside the array.
        for (int i = 0; i + 46 <= b.Length; i++)
        {
            if (b[i] == 0x50 && b[i + 1] == 0x4B && b[i + 2] == 0x03 && b[i + 3] == 0x04) BitConverter.TryWriteBytes(b.AsSpan(i + 22), size);
            if (b[i] == 0x50 && b[i + 1] == 0x4B && b[i + 2] == 0x01 && b[i + 3] == 0x02) BitConverter.TryWriteBytes(b.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(zip, b);
    }
}
