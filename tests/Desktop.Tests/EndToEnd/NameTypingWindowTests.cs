using System.Diagnostics;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The leaderboard name typed on the real keyboard: xdotool types into the game's window on a virtual display,
/// through GLFW's character input and raylib's queue to the map's name panel, which keeps what it took.
/// </summary>
public sealed class NameTypingWindowTests
{
    [XdotoolFact]
    public async Task Letters_and_digits_typed_with_the_keyboard_become_the_stored_name()
    {
        using var run = new DevelopmentRun();

        // The view is 540x960 at scale 1 on this display. Play is on the title, the Name button on the map. The
        // title is up once the game logs its start; until the name is stored (or a minute has gone), the script
        // taps Play and Name and types: "Ann7x", a Backspace, a character the panel does not take, Enter.
        var script = string.Join(
            '\n',
            "bash \"$REPO/run.sh\" --no-build --consent yes --frames 100000 >player.log 2>&1 & player=$!",
            "window=$(timeout 60 xdotool search --sync --name Tolvane | head -1)",
            "end=$((SECONDS + 90)); until grep -q 'GameEntry started' player.log || [ $SECONDS -ge $end ]; do sleep 0.2; done",
            "end=$((SECONDS + 60)); while [ $SECONDS -lt $end ]; do",
            "  grep -q 'Ann7' \"$DATA/prefs.json\" 2>/dev/null && { echo stored; break; }",
            "  sleep 1; xdotool mousemove --window \"$window\" 270 576 click 1; sleep 2",
            "  xdotool mousemove --window \"$window\" 270 134 click 1; sleep 1",
            "  xdotool type --delay 80 'Ann7x'; xdotool key BackSpace minus Return; sleep 1",
            "done",
            "kill $player; wait $player; cat player.log");
        var start = new ProcessStartInfo(XvfbRun.Path!) { WorkingDirectory = run.WorkingDirectory };
        foreach (var a in XvfbRun.Prefix.Concat(["bash", "-c", script]))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["XDG_DATA_HOME"] = run.DataHome;
        start.Environment["TOLVANE_CONFIGURATION"] = BuiltTools.Configuration;
        start.Environment["REPO"] = DevelopmentRun.RepositoryRoot;
        start.Environment["DATA"] = run.DataDirectory;
        var (_, output) = await ChildProcess.RunAsync(start, "The name typing run");

        Assert.Contains("stored", output);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDirectory, "prefs.json")));
        using var progress = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("Match.Progress").GetString()!);
        Assert.Equal("Ann7", progress.RootElement.GetProperty("playerName").GetString());
    }
}
