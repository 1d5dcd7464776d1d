/*
 * Checks ViewBackdrop.Of, which gives the colour a view can be cleared to when the first thing
 * drawn would cover it evenly, and null otherwise. Each test builds a scene, collects its draw
 * list and asks about a view of 540 by 960, passing the held control because holding changes
 * colours.
 */
using Desktop.Rendering;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Image = Engine.UI.Image;

namespace Desktop.Tests.Rendering;

public sealed class ViewBackdropTests
{
    /// <summary>
    /// Written as fractions of 255 so that the conversion to bytes gives exactly 20, 24 and 51.
    /// </summary>
    private static readonly GuiColor Navy = new(20 / 255f, 24 / 255f, 51 / 255f, 1);

    [Theory]
    // what the first object is -> whether the view may be cleared to it instead of filling it
    [InlineData("full view", true)]
    [InlineData("past the view", true)]
    [InlineData("translucent", false)]
    [InlineData("one pixel short", false)]
    [InlineData("half filled", false)]
    [InlineData("sprite", false)]
    [InlineData("masked", false)]
    [InlineData("under a held button", false)]
    [InlineData("label", false)]
    public void Only_a_plain_opaque_image_over_the_whole_view_becomes_the_clear(string first, bool cleared)
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject(runtime, "Backdrop");
        var rect = obj.AddComponent<UiRect>();
        // Covers the view exactly. Each case below changes one thing from this, so a refusal can
        // be put down to that thing alone.
        rect.Place(0, 0, 540, 960);
        UiControl? held = null;
        if (first == "label")
        {
            obj.AddComponent<TextLabel>().Text = "title";
        }
        else
        {
            var image = obj.AddComponent<Image>();
            image.Color = first == "translucent" ? Navy with { A = 0.9f } : Navy;
            switch (first)
            {
                case "past the view":
                    // Still covers everything: it reaches from -10 to 550 across and to 970 down.
                    rect.Place(-10, -10, 560, 980);
                    break;
                case "one pixel short":
                    // Leaves the last row of the view uncovered, which a clear would wrongly
                    // paint.
                    rect.Place(0, 0, 540, 959);
                    break;
                case "half filled":
                    image.FillAmount = 0.5f;
                    break;
                case "sprite":
                    image.Sprite = new Sprite("p", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0 }, 4, 4);
                    break;
                case "masked":
                    // The mask has the same rectangle as the view and would cut nothing off, yet a
                    // masked image is still refused.
                    obj.AddComponent<UiMask>();
                    break;
                case "under a held button":
                    // The button is on the backdrop's own object, so holding it affects the
                    // image's colour.
                    held = obj.AddComponent<Button>();
                    break;
            }
        }

        var items = UiDrawList.Collect(runtime.Scene);

        Assert.Equal(cleared ? new CanvasColor(20, 24, 51, 255) : null, ViewBackdrop.Of(items, 540, 960, held));
    }

    [Fact]
    public void A_held_control_elsewhere_leaves_the_backdrop_a_clear_and_nothing_drawn_leaves_none()
    {
        using var runtime = new EngineRuntime();
        // With an empty scene there is no first object and so no colour.
        Assert.Null(ViewBackdrop.Of(UiDrawList.Collect(runtime.Scene), 540, 960, null));

        var backdrop = new SceneObject(runtime, "Backdrop");
        backdrop.AddComponent<UiRect>().Place(0, 0, 540, 960);
        backdrop.AddComponent<Image>().Color = Navy;
        var button = new SceneObject(runtime, "Button");
        button.AddComponent<UiRect>().Place(10, 10, 100, 40);
        // This button is a separate object and not a parent of the backdrop, so holding it must
        // leave the navy undarkened and usable as the clear.
        var held = button.AddComponent<Button>();

        Assert.Equal(new CanvasColor(20, 24, 51, 255), ViewBackdrop.Of(UiDrawList.Collect(runtime.Scene), 540, 960, held));
    }
}
