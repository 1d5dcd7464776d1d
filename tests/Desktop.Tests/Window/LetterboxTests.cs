/*
 * Pins how Letterbox fits a 540x960 design view into a window and how PointerTracker uses that
 * fit. Fit yields the view's rectangle, ToDesign maps window pixels into design units, and Fills
 * tells whether the bars are negligible. The last test passes a fitted box to a tracker and reads
 * the resulting calls from a recording sink.
 */
using System.Numerics;
using Desktop.Input;
using Desktop.Window;

namespace Desktop.Tests.Window;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two axis ratios sets the scale. For 1000x480 they are about 1.85 and 0.5,
    /// so the view is 270x480 and the spare 730 px split into 365 on each side.
    /// </summary>
    [Theory]
    // window w, h -> view x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1000, 480, 365, 0, 270, 480)]
    public void The_view_is_scaled_to_fit_and_centred(float w, float h, float x, float y, float vw, float vh)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal((x, y, vw, vh), (box.X, box.Y, box.Width, box.Height));
        // Whatever the scale, the view's top left corner maps to the design origin and its bottom
        // right corner to 540,960.
        Assert.Equal(new Vector2(0, 0), box.ToDesign(new Vector2(x, y)));
        Assert.Equal(new Vector2(540, 960), box.ToDesign(new Vector2(x + vw, y + vh)));
    }

    /// <summary>
    /// For 541x961 the height limits the scale and the view is about 540.56 wide, close enough to
    /// fill. For 379x672 the scale is 0.7 and the view 378 wide, a whole pixel short, so it does
    /// not.
    /// </summary>
    [Theory]
    // window w, h -> whether the view fills it (then the window draws it straight in, with no bars to keep clear)
    [InlineData(540, 960, true)]
    [InlineData(378, 672, true)]
    [InlineData(541, 961, true)]
    [InlineData(379, 672, false)]
    [InlineData(1080, 960, false)]
    [InlineData(540, 1200, false)]
    [InlineData(0, 0, false)]
    public void The_view_fills_a_window_of_its_shape_within_half_a_pixel(float w, float h, bool fills) =>
        Assert.Equal(fills, Letterbox.Fit(w, h).Fills(w, h));

    [Fact]
    public void A_minimised_window_maps_nothing_and_does_not_divide_by_zero()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.False(box.Contains(Vector2.Zero));
        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(10, 10)));
    }

    [Fact]
    public void Presses_on_the_bars_are_dropped_and_a_delivered_press_is_always_released()
    {
        var box = Letterbox.Fit(1080, 960); // bars 270 px wide on each side
        var sink = new RecordingSink();
        var pointer = new PointerTracker();

        // The scale is 1 here, so design x is window x minus 270. The press on the bar yields just
        // a move to -170, and its release yields nothing because no press was delivered.
        pointer.Update(box, new Vector2(100, 500), pressed: true, released: false, sink);   // on the left bar
        pointer.Update(box, new Vector2(100, 500), pressed: false, released: true, sink);
        pointer.Update(box, new Vector2(370, 500), pressed: true, released: false, sink);   // on the view
        pointer.Update(box, new Vector2(1000, 500), pressed: false, released: true, sink);  // released over the right bar

        Assert.Equal(
            new[] { "move -170,500 out", "move 100,500 in", "down 100,500", "move 730,500 out", "up 730,500" },
            sink.Events);
    }

    private sealed class RecordingSink : IPointerSink
    {
        public List<string> Events { get; } = new();

        public void PointerMoved(PointerEvent p) => Events.Add($"move {p.Position.X},{p.Position.Y} {(p.InsideView ? "in" : "out")}");

        public void PointerDown(PointerEvent p) => Events.Add($"down {p.Position.X},{p.Position.Y}");

        public void PointerUp(PointerEvent p) => Events.Add($"up {p.Position.X},{p.Position.Y}");

        public void KeyPressed(InputKey key) => Events.Add($"key {key}");
    }
}
