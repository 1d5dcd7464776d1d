/*
 * Checks the two decisions of FpsOverlay: Shown combines a package setting with an explicit
 * request, and IsOverlay picks out one label by its rectangle and text.
 */
using Desktop.Window;
using Engine.UI;
using Formats.Settings;

namespace Desktop.Tests.Window;

/// <summary>Whether the window draws the launcher's frame-rate overlay: the development package shows it, a release hides it unless asked.</summary>
public sealed class FpsOverlayTests
{
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("false", false, false)]
    [InlineData("false", true, true)]
    [InlineData("true", false, true)]
    public void The_setting_and_the_option_decide(string? setting, bool asked, bool shown)
    {
        // The null row leaves the key out altogether, and the overlay then shows as it does for
        // "true"; only "false" hides it, unless asked.
        var values = setting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [FpsOverlay.SettingKey] = setting };

        Assert.Equal(shown, FpsOverlay.Shown(new PackageSettings(values), asked));
    }

    [Fact]
    public void Only_the_launchers_label_is_the_overlay()
    {
        // Each rejected label differs in one respect, first the rectangle, then the text, so both
        // have to match.
        var white = new GuiColor(1f, 1f, 1f, 1f);
        Assert.True(FpsOverlay.IsOverlay(new GuiLabel(new ScreenRect(10, 10, 200, 60), "FPS: 60", white, 24)));
        Assert.False(FpsOverlay.IsOverlay(new GuiLabel(new ScreenRect(20, 420, 500, 120), "FPS: 60", white, 24)));
        Assert.False(FpsOverlay.IsOverlay(new GuiLabel(new ScreenRect(10, 10, 200, 60), "Score: 60", white, 24)));
    }
}
