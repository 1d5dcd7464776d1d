/*
 * Checks that versions compare by number and that malformed text raises a format error.
 */
using AssetBundleFramework;

namespace Game.Tests.Update;

public sealed class ResourceVersionTests
{
    /// <summary>
    /// 10 beats 9 as a number though not as text, and a missing fourth component ranks below 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", "1.0.2.0", -1)]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData(" 1.0.2.8\r", "1.0.2.8", 0)]
    [InlineData("2.0", "1.9.9.9", 1)]
    public void Versions_compare_component_by_component(string a, string b, int expected)
    {
        Assert.Equal(expected, ResourceVersion.Compare(a, b));
        Assert.Equal(-expected, ResourceVersion.Compare(b, a));
    }

    /// <summary>
    /// One component is too few and five are too many.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("1.0.2.8.1")]
    [InlineData("1.-1")]
    [InlineData("1.a")]
    public void Texts_that_are_not_versions_are_a_format_error(string? text) =>
        Assert.Throws<FormatException>(() => ResourceVersion.Parse(text));
}
