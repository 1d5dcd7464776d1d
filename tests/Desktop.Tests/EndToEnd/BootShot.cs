using System.Globalization;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// One screenshot of a boot in the window, read for what a person would see: the consent dialog, the progress
/// bar with how far it is filled, the game's entry screen, the frame-rate overlay. Places are those of the
/// 540 x 960 design view (the consent panel, the launch scene's bar, the entry template's button and title),
/// scaled to the picture.
/// </summary>
internal sealed class BootShot
{
    private static readonly (int R, int G, int B) PanelColour = (250, 250, 250);
    private static readonly (int R, int G, int B) AgreeColour = (245, 130, 32);
    private static readonly (int R, int G, int B) BarFillColour = (0x4C, 0xD0, 0x7D);
    private static readonly (int R, int G, int B) BarTrackColour = (0x0B, 0x14, 0x26);
    private static readonly (int R, int G, int B) PlayColour = (0x3C, 0xA0, 0x50);

    private readonly ViewPicture _picture;
    private readonly double _sx;
    private readonly double _sy;

    private BootShot(string path, int frame)
    {
        Path = path;
        Frame = frame;
        _picture = ViewPicture.Load(path);
        _sx = _picture.Width / 540.0;
        _sy = _picture.Height / 960.0;
        IsBlank = _picture.Count(0, 0, _picture.Width, _picture.Height, (r, g, b) => r + g + b > 120) < _picture.Width * _picture.Height / 100;
        IsConsent = Share(40, 270, 500, 690, PanelColour) > 0.5 && Share(278, 568, 468, 628, AgreeColour) > 0.6;

        // The top rows of the bar, above its percentage label: filled on the left, the track on the right.
        var fill = Share(54, 827, 486, 830, BarFillColour, 20);
        var track = Share(54, 827, 486, 830, BarTrackColour, 12);
        BarFill = fill + track > 0.9 ? fill : null;
        IsEntry = Share(150, 536, 390, 616, PlayColour) > 0.8
            && Count(150, 290, 390, 336, (r, g, b) => r > 200 && g > 200 && b > 200) > 150;

        // raylib's green text where the launcher draws "FPS: N"; a dialog's backdrop dims it but it stays green.
        HasFrameRateOverlay = Count(8, 14, 100, 44, (r, g, b) => g > 70 && g > (2 * r) + 20 && g > (2 * b) + 20) > 40;
    }

    public string Path { get; }

    public int Frame { get; }

    public bool IsBlank { get; }

    public bool IsConsent { get; }

    /// <summary>How far the progress bar is filled (0 to 1), or none when no bar is drawn.</summary>
    public double? BarFill { get; }

    /// <summary>The bar drawn part-way, with no dialog over it: a download in progress.</summary>
    public bool IsDownloading => !IsConsent && BarFill is > 0.02 and < 0.98;

    public bool IsEntry { get; }

    public bool HasFrameRateOverlay { get; }

    public static BootShot Load(string path, int frame) => new(path, frame);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame}: {(IsBlank ? "blank " : string.Empty)}{(IsConsent ? "consent " : string.Empty)}"
        + $"{(BarFill is { } f ? $"bar {f:0.00} " : string.Empty)}{(IsEntry ? "entry " : string.Empty)}{(HasFrameRateOverlay ? "fps" : "no-fps")}");

    private double Share(int left, int top, int right, int bottom, (int R, int G, int B) colour, int tolerance = 10)
    {
        var (l, t, r, b) = Scale(left, top, right, bottom);
        return _picture.Share(l, t, r, b, colour, tolerance);
    }

    private int Count(int left, int top, int right, int bottom, Func<byte, byte, byte, bool> match)
    {
        var (l, t, r, b) = Scale(left, top, right, bottom);
        return _picture.Count(l, t, r, b, match);
    }

    private (int, int, int, int) Scale(int left, int top, int right, int bottom) =>
        ((int)(left * _sx), (int)(top * _sy), Math.Max((int)(right * _sx), (int)(left * _sx) + 1), Math.Max((int)(bottom * _sy), (int)(top * _sy) + 1));
}
