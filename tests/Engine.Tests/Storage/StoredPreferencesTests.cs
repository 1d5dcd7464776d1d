/*
 * Runs StoredPreferences and AtomicFile in a temporary directory and checks what is on disk after
 * restarts, interrupted writes and unreadable content. A restart is played by constructing another
 * store on the same path: the constructor reads the file, and a change is saved without a separate
 * call to Save. Log entries land in _capture, so a test can require silence or exactly one error.
 */
using Engine.Log;
using Engine.Storage;
using Formats.Storage;

namespace Engine.Tests.Storage;

public sealed class StoredPreferencesTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly EngineLog _log = new();
    private readonly CaptureLogSink _capture = new();

    public StoredPreferencesTests() => _log.AddSink(_capture);

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.Combine("prefs.json");

    [Fact]
    public void Values_survive_a_restart()
    {
        var prefs = new StoredPreferences(PrefsPath, _log);
        prefs.SetString("ResVersion", "1.0.3");
        // Text outside ASCII must come back unchanged from the file.
        prefs.SetString("PlayerInfo.yid", "玩家 7");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        var reopened = new StoredPreferences(PrefsPath, _log);
        Assert.Equal("1.0.3", reopened.GetString("ResVersion"));
        Assert.Equal("玩家 7", reopened.GetString("PlayerInfo.yid"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_content()
    {
        new StoredPreferences(PrefsPath, _log).SetString("AppVersion", "1.0.2");

        // What a crash after the temporary file was written, before the rename, leaves behind.
        var leftover = AtomicFile.BeginTemp(PrefsPath);
        // The text is cut off and carries a different version, so a store that read it would
        // either fail to parse it or return 1.0.3 instead of 1.0.2.
        File.WriteAllText(leftover, "{\"AppVersion\":\"1.0.3\",\"half");

        var reopened = new StoredPreferences(PrefsPath, _log);
        Assert.Equal("1.0.2", reopened.GetString("AppVersion"));
        reopened.SetString("AppVersion", "1.0.4");
        Assert.Equal("1.0.4", new StoredPreferences(PrefsPath, _log).GetString("AppVersion"));
        // A leftover temporary file is not an error: it neither blocks the next save nor gets
        // logged.
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void A_failed_write_removes_its_temporary_file_and_keeps_the_target()
    {
        File.WriteAllText(PrefsPath, "old");
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(PrefsPath, s =>
        {
            // One byte goes out before the failure, so the write is truly half done when the
            // exception passes through to the caller.
            s.WriteByte(1);
            throw new InvalidOperationException("disk gone");
        }));

        Assert.Equal("old", File.ReadAllText(PrefsPath));
        // The target is the only file left, which shows that the temporary one was removed.
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir.Path));
    }

    /// <summary>
    /// The first row is cut off; the others are valid JSON but not a flat object of values, and are
    /// treated as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"b\":1}}")]
    public void An_unreadable_file_is_moved_aside_never_replaced(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var prefs = new StoredPreferences(PrefsPath, _log);
        Assert.Empty(prefs.Keys);

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(_capture.MessagesAt(LogLevel.Error)));

        prefs.SetString("k", "v");
        // The save creates a new preferences file and leaves the one moved aside as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Two_unreadable_files_in_a_row_are_both_kept()
    {
        File.WriteAllText(PrefsPath, "{broken 1");
        _ = new StoredPreferences(PrefsPath, _log);
        File.WriteAllText(PrefsPath, "{broken 2");
        _ = new StoredPreferences(PrefsPath, _log);

        // The second file needs a name of its own even when it is moved right after the first. The
        // contents are sorted because directory listings have no fixed order.
        var kept = Directory.GetFiles(_dir.Path, "prefs.json.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "{broken 1", "{broken 2" }, kept);
    }
}
