using Engine.UI;
using Formats.Settings;

namespace Desktop.Window;

/// <summary>
/// The launcher's frame-rate label ("FPS: 60" at the top left), which the launcher draws in every GUI pass. A
/// development run shows it; a player's build leaves it out of the window unless asked (--show-fps, or the
/// package setting "showFps"). The launcher itself keeps drawing it, so nothing of the boot changes.
/// </summary>
public static class FpsOverlay
{
    /// <summary>The package setting: "false" in a release package, missing (shown) in the development one.</summary>
    public const string SettingKey = "showFps";

    private const string Prefix = "FPS: ";

    private static readonly ScreenRect Place = new(10, 10, 200, 60);

    /// <summary>Whether the overlay is drawn: asked for on the command line, else the package's setting, shown where it has none.</summary>
    public static bool Shown(PackageSettings settings, bool asked) => asked || settings.GetBool(SettingKey, true);

    /// <summary>Whether <paramref name="label"/> is the launcher's overlay (its place and its text), not one of the game's labels.</summary>
    public static bool IsOverlay(in GuiLabel label) =>
        label.Rect == Place && label.Text.StartsWith(Prefix, StringComparison.Ordinal);
}
