using Desktop.Prompts;
using Desktop.Window.Demo;

namespace Desktop.Tests.Window;

/// <summary>
/// The real executable's demo scenes in a window on a virtual display, judged by their screenshots: the
/// scene's widgets and the native side's prompts are drawn where and how they should be.
/// </summary>
public sealed class PresentationWindowTests
{
    private static readonly (int, int, int) Background = (26, 31, 41);

    [XvfbFact]
    public async Task The_widgets_demo_draws_the_bar_sprites_labels_toggle_and_button()
    {
        var shot = await RunDemo("widgets", "--frames", "20", "--screenshot", "view.png");

        // The progress bar: green to 60 % of its width, the track after it.
        var bar = DemoLayout.ProgressBar;
        var end = (int)(bar.X + (bar.Width * DemoLayout.ProgressFill));
        Assert.True(shot.Share((int)bar.X + 4, (int)bar.Y + 4, end - 4, (int)bar.Y + 28, (51, 204, 77)) > 0.99);
        Assert.True(shot.Share(end + 4, (int)bar.Y + 4, (int)(bar.X + bar.Width) - 4, (int)bar.Y + 28, (56, 56, 71)) > 0.99);

        // The checkered sprite, whole and half filled: red and blue squares, then the background.
        // Scaled up with smoothing, so the squares' edges blend.
        var s = DemoLayout.SpriteRect;
        var red = shot.Share((int)s.X, (int)s.Y, (int)s.Right(), (int)s.Bottom(), (224, 48, 48));
        var blue = shot.Share((int)s.X, (int)s.Y, (int)s.Right(), (int)s.Bottom(), (48, 80, 224));
        Assert.True(red > 0.4 && blue > 0.4 && red + blue > 0.85, $"red {red:0.00}, blue {blue:0.00}");
        var h = DemoLayout.HalfSpriteRect;
        Assert.InRange(shot.Share((int)h.X, (int)h.Y, (int)h.X + 60, (int)h.Bottom(), (224, 48, 48)), 0.4, 0.55);
        Assert.True(shot.Share((int)h.X + 68, (int)h.Y, (int)h.Right(), (int)h.Bottom(), Background) > 0.99);

        // The centred Chinese label: white strokes around the middle, none at the sides.
        var l = DemoLayout.CentredLabel;
        var white = (Func<byte, byte, byte, bool>)((r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(shot.Count(190, (int)l.Y, 350, (int)l.Bottom(), white) > 500);
        Assert.Equal(0, shot.Count((int)l.X, (int)l.Y, 170, (int)l.Bottom(), white) + shot.Count(370, (int)l.Y, (int)l.Right(), (int)l.Bottom(), white));

        // The toggle that is on: a green tick in its box. The button: orange.
        var t = DemoLayout.ToggleRect;
        Assert.True(shot.Count((int)t.X, (int)t.Y, (int)t.X + 30, (int)t.Bottom(), (r, g, b) => g > 170 && r < 130 && b < 150) > 20);
        var b = DemoLayout.ButtonRect;
        Assert.True(shot.Share((int)b.X, (int)b.Y, (int)b.Right(), (int)b.Bottom(), (245, 130, 33)) > 0.8);
    }

    [XvfbFact]
    public async Task The_consent_demo_shows_the_splash_then_the_agreement_dialog_over_a_dimmed_view()
    {
        var shots = await RunDemoShots("consent", 60, 5, 60);
        var (splash, consent) = (shots[0], shots[1]);

        Assert.True(splash.Share(0, 0, 540, 300, (28, 32, 48), 2) > 0.99);
        Assert.True(splash.Count(100, 380, 440, 500, (r, g, b) => r > 200 && g > 200 && b > 200) > 500);

        var p = ConsentPanel.Panel;
        Assert.True(consent.Count((int)p.X + 10, (int)p.Y + 10, (int)p.Right() - 10, (int)p.Bottom() - 10, (r, g, b) => r > 240 && g > 240 && b > 240) > 0.6 * 440 * 400);
        Assert.True(consent.Share(0, 0, 540, (int)p.Y - 20, (10, 11, 13), 6) > 0.99);

        // The agree button in the accent colour, with its label.
        var agree = ConsentPanel.AgreeButton;
        Assert.True(consent.Share((int)agree.X, (int)agree.Y, (int)agree.Right(), (int)agree.Bottom(), (245, 130, 32)) > 0.6);
    }

    [XvfbFact]
    public async Task The_video_demo_shows_the_countdown_and_the_skip_button_over_the_whole_view()
    {
        var shot = await RunDemo("video", "--frames", "30", "--screenshot", "view.png");

        var c = VideoPanel.Countdown;
        Assert.True(shot.Share((int)c.X + 20, (int)c.Y + 4, (int)c.Right() - 20, (int)c.Bottom() - 4, (240, 150, 20)) > 0.5);
        Assert.True(shot.Count((int)c.X, (int)c.Y, (int)c.Right(), (int)c.Bottom(), (r, g, b) => r > 245 && g > 245 && b > 245) > 40);
        var close = VideoPanel.CloseButton;
        Assert.True(shot.Share((int)close.X + 10, (int)close.Y + 8, (int)close.Right() - 10, (int)close.Bottom() - 8, (226, 226, 232)) > 0.4);
        Assert.True(shot.Share(0, 700, 540, 960, (10, 10, 16), 2) > 0.99);
    }

    [XvfbFact]
    public async Task The_web_demo_shows_the_page_dialog_and_the_toasts_below_it()
    {
        var shot = await RunDemo("web", "--frames", "20", "--screenshot", "view.png");

        var p = WebDialogPanel.Panel;
        Assert.True(shot.Count((int)p.X + 10, (int)p.Y + 10, (int)p.Right() - 10, (int)p.Bottom() - 10, (r, g, b) => r > 225 && g > 225 && b > 225) > 0.5 * p.Width * p.Height);

        // Two toasts stacked below the dialog: dark boxes with white text.
        Assert.True(shot.Count(60, (int)p.Bottom() + 10, 480, 880, (r, g, b) => r > 220 && g > 220 && b > 220) > 300);
        Assert.True(shot.Share(60, 885, 480, 960, (4, 4, 5), 8) > 0.95);
    }

    private static async Task<ViewPicture> RunDemo(string demo, params string[] args) =>
        (await Run(demo, args, "view.png"))[0];

    private static Task<ViewPicture[]> RunDemoShots(string demo, int frames, params int[] at) =>
        Run(
            demo,
            new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot-at", string.Join(",", at.Select(f => $"{f}:shot{f}.png")) },
            at.Select(f => $"shot{f}.png").ToArray());

    private static async Task<ViewPicture[]> Run(string demo, string[] args, params string[] pictures)
    {
        using var dir = new TempDirectory();
        var (exit, output) = await XvfbRun.RunDesktopAsync(
            dir.Path,
            new[] { "--demo", demo, "--data-dir", Path.Combine(dir.Path, "data") }.Concat(args).ToArray());
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.DoesNotContain("failed", output, StringComparison.OrdinalIgnoreCase);
        return pictures.Select(p => ViewPicture.Load(Path.Combine(dir.Path, p))).ToArray();
    }
}
