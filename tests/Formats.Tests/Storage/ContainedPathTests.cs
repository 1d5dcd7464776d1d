/*
 * Checks how a relative path is joined to a root folder so that the result stays below it. One
 * test lists paths that must be refused along with the reason given, the other lists paths that
 * must be joined unchanged apart from "." segments.
 */
using Formats.Storage;

namespace Formats.Tests.Storage;

public sealed class ContainedPathTests
{
    /// <summary>
    /// "a/.." is refused although it would stay at the root, because a ".." segment is enough. "."
    /// has no such segment and is refused because it names the root itself.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("../outside", "..")]
    [InlineData("a/../../outside", "..")]
    [InlineData("a/..", "..")]
    [InlineData("a\\..\\b", "backslash")]
    [InlineData("C:/windows", "drive letter")]
    [InlineData("c:relative", "drive letter")]
    [InlineData("a\0b", "NUL")]
    [InlineData(".", "leaves its folder")]
    public void Paths_that_leave_their_root_are_refused(string? relative, string reason)
    {
        var error = Assert.Throws<UnsafePathException>(() => ContainedPath.Combine("/tmp/root", relative!));
        Assert.Contains(reason, error.Message);
        Assert.Equal(relative, error.RefusedPath);
        if (reason != "leaves its folder")
        {
            Assert.False(ContainedPath.IsSafe(relative));
        }
    }

    /// <summary>
    /// Dots inside a name, as in "b..c", are allowed, and letter case is kept.
    /// </summary>
    [Theory]
    [InlineData("android", "/tmp/root/android")]
    [InlineData("appres/ui/main.bundle", "/tmp/root/appres/ui/main.bundle")]
    [InlineData("a/./b..c/d", "/tmp/root/a/b..c/d")]
    [InlineData("AppRes/Entry/GameEntry.prefab", "/tmp/root/AppRes/Entry/GameEntry.prefab")]
    public void Paths_inside_the_root_are_joined(string relative, string expected)
    {
        // A slash at the end of the root must not change the result.
        Assert.Equal(expected, ContainedPath.Combine("/tmp/root/", relative));
        Assert.Equal(expected, ContainedPath.Combine("/tmp/root", relative));
    }
}
