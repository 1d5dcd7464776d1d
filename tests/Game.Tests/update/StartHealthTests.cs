/*
 * Plays out starts, updates and going back to an earlier version, with a new StartHealth.Read
 * standing for a restart of the program. What one instance did counts only if the next reading
 * finds it on disk. The tests build the downloads folder by hand, with its version.txt and files,
 * then call the keeping steps before they overwrite a file, in the order an update needs.
 * Interruptions are staged by leaving the folder half changed.
 */
using AssetBundleFramework;
using Engine.Log;

namespace Game.Tests.Update;

/// <summary>The device's record of starts and the kept files of the last good version, on a real folder.</summary>
public sealed class StartHealthTests : IDisposable
{
    private readonly TempDirectory _dir = new("start-health-");
    private readonly EngineLog _log = new();

    private string Downloads => Path.Combine(_dir.Path, "bundle");

    private string Record => Path.Combine(Downloads, "version.txt");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Starts_are_counted_until_one_proves_well_and_the_record_survives_a_new_reading()
    {
        var health = StartHealth.Read(Downloads, _log);
        // BeginStart returns how many starts of this version have not yet proved well, this one
        // included. The second instance answers 2, so the count was stored by the call itself.
        Assert.Equal(1, health.BeginStart("1.0.3"));
        Assert.Equal(2, StartHealth.Read(Downloads, _log).BeginStart("1.0.3"));

        health = StartHealth.Read(Downloads, _log);
        health.StartedWell("1.0.3");
        var again = StartHealth.Read(Downloads, _log);
        Assert.Equal("1.0.3", again.Good);
        Assert.Empty(again.FailedStarts);
    }

    [Fact]
    public void Going_back_killed_halfway_is_finished_by_the_next_reading()
    {
        Write("bundle/version.txt", "version,1.0.2\na.bin,old-a\nb.bin,old-b\n");
        Write("bundle/a.bin", "old a");
        Write("bundle/b.bin", "old b");
        var health = StartHealth.Read(Downloads, _log);
        health.StartedWell("1.0.2");
        // Keeping has to come before the new content is written: BeginKeeping gets the record
        // while it still names 1.0.2, and KeepReplaced must find the old file in place.
        health.BeginKeeping("1.0.2", Record);
        health.KeepReplaced("1.0.2", "a.bin");
        health.KeepReplaced("1.0.2", "b.bin");
        Write("bundle/a.bin", "new a");
        Write("bundle/b.bin", "new b");
        Write("bundle/version.txt", "version,1.0.3\na.bin,new-a\nb.bin,new-b\n");

        // As if killed after the journal and the first file: b is still the new one, the record still 1.0.3's.
        health.Bad.Add("1.0.3");
        SetRestoring(health, "1.0.2");
        // The move takes a.bin out of the kept folder, so finishing must accept that one listed
        // file is already back and still restore b.bin.
        File.Move(Path.Combine(health.KeptRoot, "1.0.2", "a.bin"), Path.Combine(Downloads, "a.bin"), overwrite: true);

        var next = StartHealth.Read(Downloads, _log);
        Assert.True(next.FinishGoingBack(Record));
        Assert.Equal("old a", File.ReadAllText(Path.Combine(Downloads, "a.bin")));
        Assert.Equal("old b", File.ReadAllText(Path.Combine(Downloads, "b.bin")));
        Assert.StartsWith("version,1.0.2\n", File.ReadAllText(Record), StringComparison.Ordinal);
        Assert.True(next.IsBad("1.0.3"));
        Assert.False(next.HasKept("1.0.2"));
        // Finishing also clears the journal: a further reading finds nothing to do and returns
        // false.
        Assert.False(StartHealth.Read(Downloads, _log).FinishGoingBack(Record));
    }

    [Fact]
    public void A_file_kept_by_an_interrupted_update_is_not_replaced_by_the_new_copy()
    {
        Write("bundle/version.txt", "version,1.0.2\na.bin,old-a\n");
        Write("bundle/a.bin", "old a");
        var health = StartHealth.Read(Downloads, _log);
        health.BeginKeeping("1.0.2", Record);
        health.KeepReplaced("1.0.2", "a.bin");

        // The interrupted update stored the new copy; the next one must not take it for the good version's.
        Write("bundle/a.bin", "new a");
        // Beginning again for the same version must leave the files already kept alone.
        StartHealth.Read(Downloads, _log).BeginKeeping("1.0.2", Record);
        // a.bin now holds "new a". Copying it again would destroy the only copy of the good
        // version's file.
        health.KeepReplaced("1.0.2", "a.bin");
        Assert.Equal("old a", File.ReadAllText(Path.Combine(health.KeptRoot, "1.0.2", "a.bin")));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // The journal as GoBack writes it before it moves anything.
    private void SetRestoring(StartHealth health, string version)
    {
        var state = Path.Combine(health.KeptRoot, "starts.json");
        // Edits the stored state in place so that its other members survive; the file must
        // therefore exist, written by earlier calls on health.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(state))!.AsObject();
        json["restoring"] = version;
        // The next reading knows only this file, so the bad version has to be in it as well as in
        // memory.
        json["bad"] = new System.Text.Json.Nodes.JsonArray("1.0.3");
        File.WriteAllText(state, json.ToJsonString());
    }
}
