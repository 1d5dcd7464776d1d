/*
 * Fills a small file system and checks that StoredPreferences keeps new values in memory while its
 * file stays as last saved, then writes them once there is room. Free and Fill switch the disk
 * between the two states, and the capture sink collects what the store logs.
 */
using Engine.Log;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class FullDiskPreferencesTests
{
    [FullDiskFact]
    public void A_save_on_a_full_disk_keeps_the_file_logs_once_and_saves_when_there_is_room()
    {
        using var disk = new FullTmpfs();
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var path = Path.Combine(disk.Path, "prefs.json");

        disk.Free();
        var prefs = new StoredPreferences(path, log);
        prefs.SetString("ResVersion", "1.0.3");
        var saved = File.ReadAllText(path);
        disk.Fill();

        prefs.SetString("ResVersion", "1.0.4");
        prefs.SetString("AppVersion", "1.0.2");

        Assert.Equal("1.0.4", prefs.GetString("ResVersion"));
        Assert.Equal(saved, File.ReadAllText(path));
        // The failed saves must not leave a temporary file beside the preferences.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(disk.Path).Select(Path.GetFileName));
        // Two SetString calls failed to save, but only the first failure is logged.
        var error = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path + " could not be saved", error.Message);

        disk.Free();
        // One save writes both values that had been held in memory.
        Assert.True(prefs.Save());
        var reopened = new StoredPreferences(path, log);
        Assert.Equal(("1.0.4", "1.0.2"), (reopened.GetString("ResVersion"), reopened.GetString("AppVersion")));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("saved again", StringComparison.Ordinal));
    }
}
