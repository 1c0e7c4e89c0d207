/*
 * Checks file replacement that must leave either the old or the new content, and the setting aside
 * of damaged files. Each test works in its own temporary folder, made in the constructor and
 * removed in Dispose. Listing that folder after a write is how leftover temporary files are
 * detected.
 */
using System.Text;
using Miravex.Platform.Files;

namespace Miravex.Platform.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mvx-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Removal is best effort: a file still held open must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void WriteAllText_replaces_content_and_leaves_no_temp_files()
    {
        string path = Path.Combine(_dir, "m.json");
        AtomicFile.WriteAllText(path, "first, a longer text");
        // Shorter than the first text, so bytes left over from it would show; the non-ASCII letter
        // makes the encoding visible.
        AtomicFile.WriteAllText(path, "ü2");

        Assert.Equal("ü2", File.ReadAllText(path));
        // No byte-order mark: readers that compare raw bytes see exactly the text.
        Assert.Equal(Encoding.UTF8.GetBytes("ü2"), File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void WriteAllBytes_round_trips_binary_and_empty()
    {
        string path = Path.Combine(_dir, "icon.png");
        var data = new byte[] { 0, 255, 1, 254, 0 };
        AtomicFile.WriteAllBytes(path, data);
        Assert.Equal(data, File.ReadAllBytes(path));

        AtomicFile.WriteAllBytes(path, Array.Empty<byte>());
        Assert.Empty(File.ReadAllBytes(path));
    }

    [Fact]
    public void Failed_write_keeps_the_old_file_and_cleans_up()
    {
        string path = Path.Combine(_dir, "m.json");
        File.WriteAllText(path, "old");
        // A folder in the way of the rename makes the move fail after the temp file was written.
        string blocked = Path.Combine(_dir, "blocked");
        // The folder is given content so that it cannot be replaced as an empty one, and so that
        // the test can check it was left alone.
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "x"), "keep");

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(blocked, "new"));
        // The parent folder does not exist, and the write is expected to throw, not to create it.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(Path.Combine(_dir, "missing", "f.json"), "new"));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(blocked, "x")));
        // GetFiles does not descend, so "blocked" and its content are not listed, but a temporary
        // file beside m.json would be.
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void MoveAside_keeps_the_bytes_under_a_corrupt_name()
    {
        string path = Path.Combine(_dir, "manifest.json");
        File.WriteAllText(path, "{broken");

        string first = AtomicFile.MoveAside(path);
        // Recreates the same path at once, so the second move has to find a name that differs from
        // the first.
        File.WriteAllText(path, "{broken again");
        string second = AtomicFile.MoveAside(path);

        Assert.False(File.Exists(path));
        Assert.StartsWith(path + ".corrupt-", first);
        Assert.StartsWith(path + ".corrupt-", second);
        Assert.NotEqual(first, second);
        Assert.Equal("{broken", File.ReadAllText(first));
        Assert.Equal("{broken again", File.ReadAllText(second));
        // With nothing left at the path, the method answers null and does not throw.
        Assert.Null(AtomicFile.MoveAside(path));
    }
}
