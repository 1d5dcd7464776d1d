/*
 * Checks the text format that lists resources as "path,md5" lines with an optional "version" line.
 * The tests cover reading up to a broken line, the handling of repeated paths, sorted writing, and
 * the shape of a version number. What the writer accepts must read back unchanged, so it refuses
 * values that would break a line apart.
 */
using Formats.Lists;

namespace Formats.Tests.Lists;

public sealed class ResourceListFormatTests
{
    private const string Md5A = "0cc175b9c0f1b6a831c399e269772661";
    private const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f";

    [Fact]
    public void A_broken_line_leaves_what_the_lines_before_it_hold_and_says_where_it_is()
    {
        var content = ResourceListFormat.ReadUpToProblem($"version,1.0.2\na,{Md5A}\nbroken\nb,{Md5B}\n", out var problem);

        Assert.Equal("1.0.2", content.Version);
        Assert.Equal(new[] { new ResourceListLine("a", Md5A, 2) }, content.Files);
        Assert.Equal(3, problem!.LineNumber);
        Assert.Equal("Resource list line 3 has no \",\": \"broken\".", problem.Message);
    }

    [Fact]
    public void Repeats_are_refused_unless_the_caller_takes_them()
    {
        var text = $"a,{Md5A}\na,{Md5B}\n";

        Assert.Contains("\"a\" a second time", Assert.Throws<InvalidDataException>(() => ResourceListFormat.Read(text)).Message);
        Assert.Equal(new[] { Md5A, Md5B }, ResourceListFormat.Read(text, refuseRepeats: false).Files.Select(f => f.Md5));
    }

    [Fact]
    public void Sorted_writing_reads_back_and_refuses_what_would_not()
    {
        // The dictionary is filled with "b" first, so the expected text shows that the writer
        // sorts by path.
        var text = ResourceListFormat.WriteSorted("1.0.3", new Dictionary<string, string> { ["b"] = Md5B, ["a"] = Md5A });

        Assert.Equal($"version,1.0.3\na,{Md5A}\nb,{Md5B}\n", text);
        Assert.Equal(new[] { "a", "b" }, ResourceListFormat.Read(text).Files.Select(f => f.Path));
        // A comma or line break would split the line differently on reading, and a path named
        // "version" would be taken for the version line. An empty path is refused too.
        foreach (var (path, md5) in new[] { ("a,b", Md5A), ("a\nb", Md5A), ("version", Md5A), (string.Empty, Md5A), ("a", "x\ny") })
        {
            Assert.Throws<ArgumentException>(() => ResourceListFormat.Write("1.0.3", [new(path, md5)]));
        }
    }

    /// <summary>
    /// "1..2" fails because one of its parts is empty, and "1.0-beta" because a part holds more
    /// than digits.
    /// </summary>
    [Theory]
    [InlineData("1.0", true)]
    [InlineData("1.0.2.9", true)]
    [InlineData("1", false)]
    [InlineData("1.0.2.9.1", false)]
    [InlineData("1..2", false)]
    [InlineData("1.0-beta", false)]
    public void A_resource_version_is_two_to_four_numbers(string version, bool valid) =>
        Assert.Equal(valid, ResourceListFormat.IsResourceVersion(version));
}
