using System.Diagnostics;
using System.Globalization;
using Desktop.Prompts;

namespace Desktop.Tests.Window;

/// <summary>
/// Real input on a virtual display: xdotool presses and releases the mouse button in one burst, with no time
/// between them (a quick touchpad tap), so both land between two frames. The click must still reach the dialog.
/// </summary>
public sealed class QuickClickWindowTests
{
    [XdotoolFact]
    public async Task A_zero_length_click_on_the_agree_button_agrees()
    {
        using var dir = new TempDirectory();
        var data = Path.Combine(dir.Path, "data");
        var agree = ConsentPanel.AgreeButton;
        var (x, y) = ((int)(agree.X + (agree.Width / 2)), (int)(agree.Y + (agree.Height / 2)));

        // The view is 540x960 at scale 1 on this display, so window pixels are design pixels. The dialog is up
        // once the picture of frame 40 is written (the splash closes at frame 20); then one click, no more.
        var script = string.Join(
            '\n',
            "dotnet \"$PLAYER\" --demo consent --data-dir \"$DATA\" --frames 160 --screenshot-at 40:up.png --screenshot after.png & player=$!",
            "window=$(timeout 60 xdotool search --sync --name Tolvane | head -1)",
            "for i in $(seq 1 600); do [ -s up.png ] && break; kill -0 $player 2>/dev/null || break; sleep 0.1; done",
            "sleep 0.2",
            $"xdotool mousemove --window \"$window\" {x.ToString(CultureInfo.InvariantCulture)} {y.ToString(CultureInfo.InvariantCulture)} mousedown 1 mouseup 1 && echo clicked",
            "wait $player");
        var start = new ProcessStartInfo(XvfbRun.Path!) { WorkingDirectory = dir.Path };
        foreach (var a in XvfbRun.Prefix.Concat(["bash", "-c", script]))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(ChildProcess.IsOwnSetting).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["PLAYER"] = BuiltTools.Player;
        start.Environment["DATA"] = data;
        var (exit, output) = await ChildProcess.RunAsync(start, "The quick-click run");

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("clicked", output);
        var stored = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.True(stored.Any(s => s.Contains("consent.agreed", StringComparison.Ordinal)), "the agreement was not stored:\n" + output);

        // And the dialog is gone from the view.
        var shot = ViewPicture.Load(Path.Combine(dir.Path, "after.png"));
        var p = ConsentPanel.Panel;
        Assert.True(shot.Count((int)p.X + 10, (int)p.Y + 10, (int)p.Right() - 10, (int)p.Bottom() - 10, (r, g, b) => r > 240 && g > 240 && b > 240) < 0.1 * p.Width * p.Height, "the dialog is still up");
    }
}
