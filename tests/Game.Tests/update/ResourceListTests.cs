/*
 * Covers reading a resource list, turning it into download items, and writing the version file
 * kept on the device. Parse and ParseDownloadedVersionFile share the line format, a path and a
 * digest with one reserved "version" line, but differ in how they treat a carriage return. The
 * writer is held to a round trip: what it accepts must read back the same.
 */
using AssetBundleFramework;

namespace Game.Tests.Update;

public sealed class ResourceListTests
{
    private const string Md5A = "0cc175b9c0f1b6a831c399e269772661";
    private const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f";

    [Fact]
    public void A_crlf_list_gives_clean_digests_and_a_version_that_still_compares()
    {
        var list = ResourceList.Parse($"version,1.0.3\r\nandroid,{Md5A}\r\n\r\nappres/ui/main.bundle,{Md5B}\r\n");

        // Lines are cut at the line feed. The digests lose the carriage return but the version
        // keeps it, so code that uses Version must compare through ResourceVersion, which ignores
        // it, and not as plain text.
        Assert.Equal("1.0.3\r", list.Version);
        Assert.Equal(0, ResourceVersion.Compare(list.Version, "1.0.3"));
        Assert.Equal(
            new[] { new ResourceListEntry("android", Md5A), new ResourceListEntry("appres/ui/main.bundle", Md5B) },
            list.Files);
    }

    [Fact]
    public void Order_is_kept_extra_fields_are_ignored_and_the_last_version_line_counts()
    {
        var list = ResourceList.Parse($"version,1.0.1\nz/last,{Md5A},123\nversion,1.0.2\na/first,{Md5B}");

        Assert.Equal("1.0.2", list.Version);
        Assert.Equal(new[] { "z/last", "a/first" }, list.Files.Select(f => f.Path));
        Assert.Equal(Md5A, list.Files[0].Md5);
    }

    [Fact]
    public void A_list_without_a_version_line_has_no_version()
    {
        Assert.Null(ResourceList.Parse($"a,{Md5A}\n").Version);
        Assert.Empty(ResourceList.Parse(string.Empty).Files);
    }

    /// <summary>
    /// Unlike Parse, this reader leaves the carriage return on the digest, so such a digest does
    /// not equal the clean one.
    /// </summary>
    [Fact]
    public void The_downloaded_version_file_keeps_digests_as_they_stand()
    {
        var list = ResourceList.ParseDownloadedVersionFile($"version,1.0.3\na,{Md5A}\r\n");
        Assert.Equal(Md5A + "\r", list.Files.Single().Md5);
    }

    /// <summary>
    /// The second text also has the digest "x", which is not what fails it: digests are not checked
    /// for form, only paths for repetition.
    /// </summary>
    [Theory]
    [InlineData("version,1.0.3\njust-a-path\n", "line 2")]
    [InlineData("a,0cc175b9c0f1b6a831c399e269772661\nb,x\na,92eb5ffee6ae2fec3ad71c777531578f\n", "\"a\" a second time")]
    public void A_single_field_line_or_a_repeated_path_fails_the_whole_read(string text, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => ResourceList.Parse(text));
        Assert.Contains(expected, error.Message);
        Assert.Throws<InvalidDataException>(() => ResourceList.ParseDownloadedVersionFile(text));
    }

    [Fact]
    public void Items_take_their_address_from_the_list_base()
    {
        // The path is appended to the base as it stands, with its case kept; the base brings the
        // slash.
        var item = ResourceList.Parse($"AppRes/Ui.bundle,{Md5A}").ToResItems("http://127.0.0.1:5/res/1.0.3/").Single();
        Assert.Equal(("http://127.0.0.1:5/res/1.0.3/AppRes/Ui.bundle", "AppRes/Ui.bundle", Md5A), (item.res_url, item.res_path, item.res_md5));
    }

    [Fact]
    public void The_downloaded_version_file_starts_with_its_version_and_reads_back()
    {
        Assert.Equal("version,1.0.3\n", ResourceList.WriteDownloadedVersionFile("1.0.3", []));

        var entries = new[] { KeyValuePair.Create("z", Md5A), KeyValuePair.Create("a/b", Md5B) };
        var text = ResourceList.WriteDownloadedVersionFile("1.0.3", entries);
        Assert.Equal($"version,1.0.3\nz,{Md5A}\na/b,{Md5B}\n", text);

        var back = ResourceList.ParseDownloadedVersionFile(text);
        Assert.Equal("1.0.3", back.Version);
        Assert.Equal(entries.Select(e => new ResourceListEntry(e.Key, e.Value)), back.Files);
    }

    /// <summary>
    /// Read back, "a,b" would become path "a" with digest "b", a line feed would split the entry in
    /// two, "version" would be taken for the version line, and "x,y" would lose its "y" as an extra
    /// field.
    /// </summary>
    [Theory]
    [InlineData("a,b", Md5A)]
    [InlineData("a\nb", Md5A)]
    [InlineData("version", Md5A)]
    [InlineData("a", "x,y")]
    public void Entries_that_would_read_back_differently_are_refused(string path, string md5) =>
        Assert.Throws<ArgumentException>(() => ResourceList.WriteDownloadedVersionFile("1.0.3", [KeyValuePair.Create(path, md5)]));
}
