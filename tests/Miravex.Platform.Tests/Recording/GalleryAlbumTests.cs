/*
 * Tests how pictures are filed into a named album folder: names are cleaned, existing pictures are
 * kept, and failure is reported through an out parameter with a null path. The tests work on real
 * files in a temp folder of their own.
 */
#nullable enable
using Miravex.Platform.Gallery;

namespace Miravex.Platform.Tests.Recording;

public class GalleryAlbumTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "miravex-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_folder, true); } catch (IOException) { } }

    /// <summary>
    /// Separators and control characters become "-" and leading dots are dropped:
    /// "../../etc/passwd" turns into "..-..-etc-passwd" and then "-..-etc-passwd". A name with
    /// nothing usable left, such as "///", gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("screenshot2026-03-04 10:20:30", "screenshot2026-03-04 10-20-30")]
    [InlineData("../../etc/passwd", "-..-etc-passwd")]
    [InlineData("a/b\\c", "a-b-c")]
    [InlineData("...hidden", "hidden")]
    [InlineData("", "screenshot")]
    [InlineData("///", "screenshot")]
    [InlineData("tab\there", "tab-here")]
    public void Names_are_sanitised_to_plain_file_names(string name, string expected) =>
        Assert.Equal(expected, GalleryAlbum.SanitiseFileName(name, "screenshot"));

    [Fact]
    public void A_picture_lands_in_the_album_under_the_pictures_folder_and_never_replaces_one_there()
    {
        var source = Path.Combine(_folder, "shot.png");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });
        var g = new GalleryAlbum(Path.Combine(_folder, "Pictures"), Path.Combine(_folder, "Videos"));

        var first = g.SavePicture(source, "Miravex Creator", "screenshot 10:20", out var e1);
        // Same name again, so the second copy has to get " (2)" instead of overwriting the first.
        var second = g.SavePicture(source, "Miravex Creator", "screenshot 10:20", out var e2);

        Assert.Equal(Path.Combine(_folder, "Pictures", "Miravex Creator", "screenshot 10-20.png"), first);
        Assert.Equal(Path.Combine(_folder, "Pictures", "Miravex Creator", "screenshot 10-20 (2).png"), second);
        // Null only if both calls left their error null.
        Assert.Null(e1 ?? e2);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "Pictures", "Miravex Creator")).Length);
    }

    [Fact]
    public void A_missing_source_is_an_error_and_writes_nothing()
    {
        var g = new GalleryAlbum(Path.Combine(_folder, "Pictures"), Path.Combine(_folder, "Videos"));
        Assert.Null(g.SavePicture(Path.Combine(_folder, "none.png"), "Miravex Creator", "x", out var error));
        Assert.NotNull(error);
        // The source is checked before the album folder is made, so a failed save leaves no empty
        // folder.
        Assert.False(Directory.Exists(Path.Combine(_folder, "Pictures", "Miravex Creator")));
    }
}
