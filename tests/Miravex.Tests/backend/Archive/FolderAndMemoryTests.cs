/*
 * Checks folder deletion on awkward content, and that a component answers low-memory signals only
 * while its node is active.
 */
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Tests.Backend.Archive;

public class FolderAndMemoryTests : ArchiveTestFixture
{
    [Fact]
    public void DeleteDirectory_removes_read_only_files_and_does_not_follow_linked_folders()
    {
        WriteFile("victim/keep.txt", "keep");
        string ro = WriteFile("target/sub/ro.txt", "ro");
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        WriteFile("target/top.txt", "t");
        // The link leads out of the target, so a deletion that followed it would take
        // victim/keep.txt along.
        Directory.CreateSymbolicLink(PathIn("target", "link"), PathIn("victim"));

        Archiver.DeleteDirectory(PathIn("target"));

        Assert.False(Directory.Exists(PathIn("target")));
        Assert.Equal("keep", File.ReadAllText(PathIn("victim", "keep.txt")));
    }

    [Fact]
    public void The_memory_handler_releases_resources_on_low_memory_while_enabled()
    {
        using var host = new HeadlessHost(dataPath: Work);
        int released = 0;
        // Counting this event is how the test sees a release, whether signalled by the host or
        // called directly.
        host.App.UnloadingUnusedAssets += () => released++;
        var node = new Node("memory");
        var handler = node.AddComponent<ApplicationMemoryHandler>();

        host.App.RaiseLowMemory();
        Assert.Equal(1, released);
        handler.UnloadUnusedMemory();
        Assert.Equal(2, released);

        // Deactivating the node must silence the handler, so the count stays at 2 after another
        // signal.
        node.SetActive(false);
        host.App.RaiseLowMemory();
        Assert.Equal(2, released);
    }
}
