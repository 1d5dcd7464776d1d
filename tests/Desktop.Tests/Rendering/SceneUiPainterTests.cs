/*
 * Checks what SceneUiPainter draws for a scene by looking at the calls it makes. The tests build
 * objects in an EngineRuntime with Widget and Child, flatten the scene with UiDrawList.Collect,
 * paint it, and compare kinds, rectangles, colours and clips in drawing order. RecordingCanvas
 * takes the calls, except where FailingCanvas is needed to throw in the middle of a paint. The
 * text alignment test needs no scene and calls TextWrap.LineOrigins directly.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Image = Engine.UI.Image;

namespace Desktop.Tests.Rendering;

public sealed class SceneUiPainterTests
{
    private static readonly ScreenRect Bar = new(40, 200, 400, 30);

    /// <summary>
    /// Widths are for the 400 pixel bar: 0.25 gives 100, 1.7 is held to 1 and gives 400, and both 0
    /// and -0.5 draw nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 100f)]
    [InlineData(1f, 400f)]
    [InlineData(1.7f, 400f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void An_image_fills_from_the_left_to_its_clamped_fill_amount(float fillAmount, float drawnWidth)
    {
        using var runtime = new EngineRuntime();
        var image = Widget<Image>(runtime, "bar", Bar);
        image.Color = new GuiColor(0.2f, 0.8f, 0.4f, 1);
        image.FillAmount = fillAmount;
        var sprite = Widget<Image>(runtime, "picture", Bar);
        // Only the first four bytes of the PNG signature are real. That is enough here because the
        // recording canvas stores the sprite without decoding it.
        sprite.Sprite = new Sprite("p", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0 }, 4, 4);
        sprite.FillAmount = fillAmount;

        var calls = Paint(runtime);

        if (drawnWidth == 0)
        {
            // An empty fill must make no call at all, for the plain image and the sprite alike; a
            // fill of zero width would fail here.
            Assert.Empty(calls);
            return;
        }

        // The plain bar was created first, so it is expected first. Its colour is scaled to bytes:
        // 0.2, 0.8 and 0.4 times 255 are 51, 204 and 102.
        var (fill, picture) = (calls[0], calls[1]);
        Assert.Equal(("fill", Bar with { Width = drawnWidth }, new CanvasColor(51, 204, 102, 255)), (fill.Kind, fill.Rect, fill.Color));
        // A plain image is narrowed by the painter, but a sprite keeps its full target and passes
        // the fraction on. At 0.25 that is a fill 100 wide against a sprite 400 wide with Fill
        // 0.25.
        Assert.Equal(("sprite", Bar, Math.Min(fillAmount, 1f)), (picture.Kind, picture.Rect, picture.Fill));
    }

    [Fact]
    public void Labels_toggles_and_hidden_objects_are_drawn_as_the_scene_says()
    {
        using var runtime = new EngineRuntime();
        var label = Widget<TextLabel>(runtime, "label", new ScreenRect(10, 10, 300, 50));
        (label.Text, label.FontSize, label.Alignment, label.Color) = ("进度 40%", 30, TextAlignment.Right, GuiColor.Green);

        var bare = Widget<Toggle>(runtime, "bare", new ScreenRect(10, 100, 200, 40));
        bare.SetIsOnWithoutNotify(true);
        var off = Widget<Toggle>(runtime, "off", new ScreenRect(10, 160, 200, 40));

        // A toggle with its own checkmark object shows its state through that object only.
        var withMark = Widget<Toggle>(runtime, "withMark", new ScreenRect(10, 220, 200, 40));
        var mark = new SceneObject(runtime, "mark", withMark.SceneObject);
        mark.AddComponent<Image>().Color = GuiColor.White;
        withMark.Checkmark = mark;
        withMark.SetIsOnWithoutNotify(false);

        var hidden = Widget<TextLabel>(runtime, "hidden", new ScreenRect(0, 0, 10, 10));
        hidden.Text = "never";
        // If the inactive label were drawn, there would be a second text call and the
        // Assert.Single below would fail.
        hidden.SceneObject.SetActive(false);

        var calls = Paint(runtime);

        var text = Assert.Single(calls, c => c.Kind == "text");
        Assert.Equal(("进度 40%", 30, TextAlignment.Right, new CanvasColor(0, 255, 0, 255)), (text.Text, text.FontSize, text.Alignment, text.Color));

        // The bare toggle that is on: a box and a two-stroke tick; the one that is off: the box alone.
        Assert.Equal(2, calls.Count(c => c.Kind == "line"));
        // The recorder puts a line's start in Rect, so this ties the start of both strokes to the
        // bare toggle, which spans y 100 to 140.
        Assert.All(calls.Where(c => c.Kind == "line"), l => Assert.InRange(l.Rect.Y, 100, 140));
        // One box each for the two toggles without a checkmark object, at y 100 and y 160.
        Assert.Equal(2, calls.Count(c => c.Kind == "stroke"));
        Assert.DoesNotContain(calls, c => c.Kind == "stroke" && c.Rect.Y >= 220);
        // Nothing of any kind may start in the rows of withMark, 220 to 260: it draws no box or
        // tick of its own, and being off it must not show its mark.
        Assert.DoesNotContain(calls, c => c.Rect.Y >= 220 && c.Rect.Y < 260);
    }

    [Fact]
    public void The_graphics_of_a_button_held_under_the_pointer_are_drawn_darker()
    {
        using var runtime = new EngineRuntime();
        var button = Widget<Button>(runtime, "button", new ScreenRect(0, 0, 200, 80));
        // The image sits on the button's own object and the caption on a child, so both levels are
        // covered by the held state; "other" is outside the button and must stay as it was.
        button.SceneObject.AddComponent<Image>().Color = GuiColor.White;
        var caption = new SceneObject(runtime, "caption", button.SceneObject).AddComponent<TextLabel>();
        caption.Text = "OK";
        Widget<Image>(runtime, "other", new ScreenRect(0, 100, 200, 80)).Color = GuiColor.White;

        var idle = Paint(runtime);
        var held = Paint(runtime, button);

        Assert.All(idle, c => Assert.Equal(255, c.Color.R));
        // In drawing order: the button's image, its caption, then the unrelated image. Held white
        // drops from 255 to 191, about three quarters, and the next assertion holds alpha at 255
        // so that darker does not mean more transparent.
        Assert.Equal(new[] { 191, 191, 255 }, held.Select(c => (int)c.Color.R));
        Assert.All(held, c => Assert.Equal(255, c.Color.A));
    }

    [Fact]
    public void A_mask_clips_its_object_and_everything_below_it_and_nested_masks_clip_to_their_overlap()
    {
        using var runtime = new EngineRuntime();
        var outer = Widget<UiMask>(runtime, "outer", new ScreenRect(0, 0, 200, 200)).SceneObject;
        // An image on the masked object itself shows that a mask clips its own object and not just
        // the children.
        outer.AddComponent<Image>();
        var (inner, innerRect) = Child(outer, "inner");
        innerRect.Place(100, 100, 200, 200);
        // This object has a mask but no image, so it adds a clip to the list and no drawing call.
        inner.AddComponent<UiMask>();
        var (gem, gemRect) = Child(inner, "gem");
        gemRect.Place(50, 50, 10, 10);
        gem.AddComponent<Image>();
        var (besideInner, _) = Child(outer, "besideInner");
        besideInner.AddComponent<Image>();

        // A switched-off mask clips nothing.
        var off = Widget<UiMask>(runtime, "off", new ScreenRect(300, 0, 50, 50));
        off.Enabled = false;
        off.SceneObject.AddComponent<Image>();
        // Comes after both masked trees and expects no clip, which shows that nothing is left open
        // behind them.
        Widget<Image>(runtime, "after", new ScreenRect(0, 300, 50, 50));

        var canvas = new RecordingCanvas();
        SceneUiPainter.Paint(canvas, UiDrawList.Collect(runtime.Scene), null);

        // The painter asks for each mask's full rectangle and leaves the overlap to the canvas.
        // The inner clip is nested inside the outer one, and the disabled mask adds no entry.
        Assert.Equal(
            new (string, ScreenRect)[] { ("clip", new(0, 0, 200, 200)), ("clip", new(100, 100, 200, 200)), ("unclip", default), ("unclip", default) },
            canvas.Clips);
        ScreenRect? outerClip = new ScreenRect(0, 0, 200, 200);
        ScreenRect? overlap = new ScreenRect(100, 100, 100, 100);
        // The five calls are outer, gem, besideInner, off and after. Outer spans 0 to 200 and
        // inner 100 to 300 on both axes, so gem gets 100 to 200; besideInner must be back to the
        // outer clip alone.
        Assert.Equal(new[] { outerClip, overlap, outerClip, null, null }, canvas.Calls.Select(c => c.Clip));
    }

    [Fact]
    public void A_paint_that_fails_inside_a_mask_still_ends_its_clip()
    {
        using var runtime = new EngineRuntime();
        Widget<UiMask>(runtime, "mask", new ScreenRect(0, 0, 100, 100)).SceneObject.AddComponent<Image>();
        var canvas = new FailingCanvas();

        // The image makes the painter call FillRect while the mask's clip is open. The exception
        // has to reach the caller, and the clip has to be closed on the way out.
        Assert.Throws<InvalidOperationException>(() => SceneUiPainter.Paint(canvas, UiDrawList.Collect(runtime.Scene), null));

        Assert.Equal(0, canvas.Open);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 10, 10, 10, 38)]
    [InlineData(TextAlignment.Center, 60, 70, 40, 68)]
    [InlineData(TextAlignment.BottomRight, 110, 130, 70, 98)]
    public void Text_lines_are_placed_in_the_rectangle_by_the_alignment(TextAlignment alignment, float firstX, float secondX, float firstY, float secondY)
    {
        // Two lines of 100 and 80 pixels, 28 apart and 24 high, in 200 x 112 at (10, 10).
        var origins = TextWrap.LineOrigins(new[] { 100f, 80f }, 28, 24, new ScreenRect(10, 10, 200, 112), alignment);

        // Centred, the lines start at x 10 + (200 - 100) / 2 = 60 and 10 + (200 - 80) / 2 = 70.
        // The block is 28 + 24 = 52 high, so y starts at 10 + (112 - 52) / 2 = 40 and the second
        // line is at 68. Bottom right uses the whole spare space: x 110 and 130, y 70 and 98.
        Assert.Equal(new[] { new Vector2(firstX, firstY), new Vector2(secondX, secondY) }, origins);
    }

    /// <summary>
    /// Uses a new canvas for each call, so that painting the same runtime twice, idle and then
    /// held, gives two separate lists.
    /// </summary>
    private static List<RecordingCanvas.Drawn> Paint(EngineRuntime runtime, UiControl? held = null)
    {
        var canvas = new RecordingCanvas();
        SceneUiPainter.Paint(canvas, UiDrawList.Collect(runtime.Scene), held);
        return canvas.Calls;
    }

    /// <summary>
    /// The UiRect comes back unplaced; a caller that needs a certain position calls Place on it.
    /// </summary>
    private static (SceneObject Obj, UiRect Rect) Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        return (obj, obj.AddComponent<UiRect>());
    }

    /// <summary>
    /// Makes an object without a parent, placed before T is added. The component is returned, and
    /// its object is reached through SceneObject.
    /// </summary>
    private static T Widget<T>(EngineRuntime runtime, string name, ScreenRect rect)
        where T : Component, new()
    {
        var obj = new SceneObject(runtime, name);
        obj.AddComponent<UiRect>().Place(rect.X, rect.Y, rect.Width, rect.Height);
        return obj.AddComponent<T>();
    }

    // Fails on the first fill, the way a broken texture or font would half way through a frame.
    private sealed class FailingCanvas : IUiCanvas
    {
        /// <summary>
        /// Clips begun minus clips ended: 0 means every BeginClip was matched.
        /// </summary>
        public int Open { get; private set; }

        public void BeginClip(ScreenRect rect) => Open++;

        public void EndClip() => Open--;

        public void FillRect(ScreenRect rect, CanvasColor color, float cornerRadius = 0) => throw new InvalidOperationException("broken");

        public void StrokeRect(ScreenRect rect, float thickness, CanvasColor color, float cornerRadius = 0)
        {
        }

        public void Line(Vector2 from, Vector2 to, float thickness, CanvasColor color)
        {
        }

        public void DrawSprite(Sprite sprite, ScreenRect target, float fill, CanvasColor tint)
        {
        }

        public void DrawText(string text, ScreenRect rect, int fontSize, CanvasColor color, TextAlignment alignment = TextAlignment.TopLeft)
        {
        }

        public Vector2 MeasureText(string text, int fontSize, float maxWidth = float.PositiveInfinity) => Vector2.Zero;
    }
}
