using System.Globalization;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The default run on a fresh machine, in a window on a virtual display: ./run.sh publishes the sample game,
/// starts the embedded server and boots. Screenshots every few frames must show, in this order, the consent
/// dialog, the progress bar filling during a real download (slowed by the server so it can be seen), and the
/// game's entry screen, with the frame-rate overlay in the top left throughout.
/// </summary>
public sealed class FirstBootWindowTests
{
    private const int Frames = 720;
    private const int ShotEvery = 15;

    [XvfbFact]
    public async Task The_first_boot_shows_consent_then_the_download_then_the_entry()
    {
        using var run = new DevelopmentRun();

        // The game (one pack of about 1.4 MB, or its files one by one) sent at 200 KB/s: about 7 s of download to watch.
        run.Environment["LAUNCHER_SERVER_FAULTS"] = "slow:/res/*:200000:1000";
        var frames = Enumerable.Range(1, (Frames / ShotEvery) - 1).Select(i => i * ShotEvery).ToArray();
        var (exit, output) = await run.RunInWindowAsync(
            "--consent", "yes", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot-at", string.Join(',', frames.Select(f => $"{f}:shot-{f:D4}.png")));

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("first use: building the sample game 1.0.1", output);
        Assert.Contains("Consent answered by the script: agree.", output);
        Assert.Contains("ReportData:GameProgress DownLoadFiles Begin", output);
        Assert.Contains("GameEntry started: Resource version 1.0.1", output);
        Assert.DoesNotContain("error:", output);
        Assert.DoesNotContain("warning:", output);

        var shots = frames.Select(f => BootShot.Load(Path.Combine(run.WorkingDirectory, $"shot-{f:D4}.png"), f)).ToArray();
        var story = string.Join("\n", shots.Select(s => s.ToString()));
        Assert.True(shots.All(s => !s.IsBlank), "a blank view:\n" + story);
        Assert.True(shots.All(s => s.HasFrameRateOverlay), "the frame-rate overlay is missing:\n" + story);

        var consent = Array.FindIndex(shots, s => s.IsConsent);
        var download = Array.FindIndex(shots, s => s.IsDownloading);
        var entry = Array.FindIndex(shots, s => s.IsEntry);
        Assert.True(consent >= 0 && download > consent && entry > download, "expected consent, then a download, then the entry:\n" + story);
        Assert.True(shots[download..entry].All(s => !s.IsConsent), "the dialog came back:\n" + story);
        Assert.True(shots[entry..].All(s => s.IsEntry && s.BarFill is null), "the entry did not stay alone on screen:\n" + story);

        // The bar fills as the files come in (at the end the launcher sets it back to 60% before hiding it).
        var fills = shots[download..entry].Where(s => s.IsDownloading).Select(s => s.BarFill!.Value).ToArray();
        Assert.True(fills.Max() > fills[0] + 0.1, "the bar did not fill during the download:\n" + story);
    }
}
