/*
 * Tests the checks that keep a name or relative path from leaving a given folder. Three methods
 * are covered: one judges a single name, one joins a relative path and returns null on refusal,
 * and one compares two full paths. The folder used is never created here, so the answers rest on
 * path text.
 */
using Miravex.Platform.Files;

namespace Miravex.Platform.Tests.Files;

public class SafePathTests
{
    /// <summary>
    /// Separators of both styles, a colon and control characters are refused; dots are refused only
    /// as the whole name, so "..hidden" passes.
    /// </summary>
    [Theory]
    [InlineData("3f2a9c1e-0b7d-4c55-9f1e-2a7b6d9e0c11", true)]
    [InlineData("model.glb", true)]
    [InlineData("..hidden", true)]
    [InlineData("ünïcødé name", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:evil", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("line\nbreak", false)]
    public void IsPlainFileName(string name, bool expected) => Assert.Equal(expected, SafePath.IsPlainFileName(name));

    /// <summary>
    /// The resolved result decides, not the presence of "..": "sub/../a.txt" ends inside,
    /// "sub/../../a.txt" ends one level above. "." resolves to the folder itself, which does not
    /// count as below it.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/a.txt", true)]
    [InlineData("sub\\deeper\\a.txt", true)]
    [InlineData("sub/../a.txt", true)]
    [InlineData("../a.txt", false)]
    [InlineData("..\\a.txt", false)]
    [InlineData("sub/../../a.txt", false)]
    [InlineData("/abs/a.txt", false)]
    [InlineData("\\abs\\a.txt", false)]
    [InlineData("C:/a.txt", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    public void JoinInside_accepts_only_names_below_the_folder(string relative, bool inside)
    {
        string root = Path.Combine(Path.GetTempPath(), "mvx-root");
        string joined = SafePath.JoinInside(root, relative);
        if (inside)
        {
            Assert.NotNull(joined);
            // The separator is part of the prefix; without it a path in "mvx-root-other" would
            // pass.
            Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, joined);
        }
        else
        {
            Assert.Null(joined);
        }
    }

    [Fact]
    public void IsInside_does_not_take_a_sibling_with_the_same_prefix()
    {
        string root = Path.Combine(Path.GetTempPath(), "mvx-root");
        Assert.True(SafePath.IsInside(root, Path.Combine(root, "a", "b")));
        // A trailing separator on the folder must not change the answer.
        Assert.True(SafePath.IsInside(root + Path.DirectorySeparatorChar, Path.Combine(root, "a")));
        Assert.False(SafePath.IsInside(root, root + "-other" + Path.DirectorySeparatorChar + "a"));
        Assert.False(SafePath.IsInside(root, root));
        Assert.True(SafePath.IsInside(root, root, allowSelf: true));
        Assert.False(SafePath.IsInside(root, Path.Combine(root, "..", "x")));
        // A null folder yields false, not an exception.
        Assert.False(SafePath.IsInside(null, root));
    }
}
