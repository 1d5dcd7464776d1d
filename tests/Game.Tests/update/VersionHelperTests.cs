/*
 * Covers the reader and writer of the version file, whose lines hold path, digest and version,
 * with the overall version after the last line feed. Parsing merges into the model passed in, or
 * creates one when it is null. The runtime is there to capture the error that a malformed line
 * logs, since the parser reports it that way and does not throw.
 */
using AssetBundleFramework;
using Engine;
using Engine.Log;
using Game.Tests.Boot;

namespace Game.Tests.Update;

public sealed class VersionHelperTests : IDisposable
{
    private readonly GameStateScope _state = new();
    private readonly EngineRuntime _runtime = new();

    public void Dispose()
    {
        _runtime.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// Without a line feed the whole text is the version; a text that ends in one has an empty
    /// version. Blank lines are skipped.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "1.0.3")]
    [InlineData("a,m1,v1\n", "")]
    [InlineData("a,m1,v1\n\nb,m2,v2\n1.0.4", "1.0.4")]
    public void The_text_after_the_last_line_feed_is_the_model_version(string text, string expected)
    {
        VersionFileModel? model = null;
        VersionHelper.ParseVersionFile(text, ref model);
        Assert.Equal(expected, model.resVersion);
        // Each entry line here has two commas, so half the commas is the number of entries.
        Assert.Equal(text.Count(c => c == ',') / 2, model.files.Count);
    }

    [Fact]
    public void Entries_are_replaced_by_path_and_others_kept()
    {
        var model = new VersionFileModel();
        model.files["kept"] = new VersionFileInfo("k", "0");
        model.files["a"] = new VersionFileInfo("old", "0");
        VersionHelper.ParseVersionFile("a,new,2,extra\n1.1", ref model);

        // The replaced entry stays in its place after "kept", and the fourth field is ignored.
        Assert.Equal(new[] { "kept", "a" }, model.files.Keys);
        Assert.Equal(("new", "2"), (model.files["a"].md5, model.files["a"].version));
    }

    [Fact]
    public void A_short_line_stops_the_read_and_logs_an_error()
    {
        // The error reaches the capture only while the log switch is on.
        Debug.EnableLog = true;
        var model = new VersionFileModel();
        VersionHelper.ParseVersionFile("a,m1,v1\nb,m2\nc,m3,v3\n1.2", ref model);

        // Entries before the bad line stay in the model, so a failed read leaves it partly
        // updated. "c" is never reached, and the version keeps the new model's "0.0" because the
        // last line is not read either.
        Assert.Equal(new[] { "a" }, model.files.Keys);
        Assert.Equal("0.0", model.resVersion);
        Assert.Equal(new[] { "Can not parse last update file with content b,m2" }, _runtime.Capture.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        var model = new VersionFileModel { resVersion = "1.0.3" };
        model.files["z/b.bundle"] = new VersionFileInfo("m1", "1.0.1");
        model.files["a.bundle"] = new VersionFileInfo("m2", "1.0.3");
        var text = VersionHelper.ConvertVersionFileToString(model);
        // No line feed may follow the version, or it would read back as empty.
        Assert.Equal("z/b.bundle,m1,1.0.1\na.bundle,m2,1.0.3\n1.0.3", text);

        VersionFileModel? back = null;
        VersionHelper.ParseVersionFile(text, ref back);
        Assert.Equal(model.resVersion, back.resVersion);
        Assert.Equal(model.files.Select(f => (f.Key, f.Value.md5, f.Value.version)), back.files.Select(f => (f.Key, f.Value.md5, f.Value.version)));
    }

    /// <summary>
    /// A comma in the path would shift the fields: "a,b" would come back as path "a" with digest
    /// "b".
    /// </summary>
    [Fact]
    public void A_path_with_a_comma_is_refused_rather_than_written_unreadable()
    {
        var model = new VersionFileModel();
        model.files["a,b"] = new VersionFileInfo("m", "1");
        Assert.Throws<ArgumentException>(() => VersionHelper.ConvertVersionFileToString(model));
    }
}
