/*
 * Drives the board's beams, blasts, gem bursts and score pops by hand-fed time and checks the
 * rectangles and colours they leave on one layer object. The constructor builds that layer under a
 * bare board. A test then starts effects, calls Tick to age them, and reads the layer's children
 * back through Visible. Score pops are a separate object with its own Tick, so they are advanced
 * apart from the shared effects.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using GameHot.Screens;

namespace GameHot.Tests;

/// <summary>The board's effects on a 6 × 4 board of 50-pixel cells at (100, 200).</summary>
public sealed class SpecialEffectsTests : IDisposable
{
    private static readonly ScreenRect Board = new(100, 200, 300, 200);
    private readonly EngineRuntime _runtime = new();
    private readonly SceneObject _layer;
    private readonly SpecialEffects _fx;

    public SpecialEffectsTests()
    {
        var board = new SceneObject(_runtime, "Board");
        board.AddComponent<UiRect>();
        (_layer, _) = Ui.Make(board, "Effects");
        _fx = new SpecialEffects(_layer, null, Board.X, Board.Y, 50, 6, 4);
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Column 3, row 0 has its centre at x = 100 + 3 × 50 + 25 = 275 and y = 200 + 25 = 225. A row
    /// beam is checked by its left end, y and width, a column beam by its x, top end and height, so
    /// the remaining values of each case go unread.
    /// </summary>
    [Theory]
    [InlineData(true, 150, 225, 300, 0)]
    [InlineData(false, 275, 200, 0, 200)]
    public void A_beam_reaches_both_ends_of_its_line_through_the_gem_then_fades_away(bool row, float x, float y, float width, float height)
    {
        _fx.LineBeam(3, 0, row, GuiColor.Green);
        Tick(0.15f);

        // The core is told from the beam's other parts by its high blue, although the beam was
        // asked for in green. Single also fails if two parts match.
        var core = Visible().Single(v => v.Image.Color.B > 0.9f && v.Image.Color.G > 0.99f && v.Rect.Width * v.Rect.Height > 0);
        var r = core.Rect;
        var across = row ? (r.X, r.Y + (r.Height / 2), r.Width) : (r.X + (r.Width / 2), r.Y, r.Height);
        Assert.Equal(row ? (Board.X, y, width) : (x, Board.Y, height), (MathF.Round(across.Item1), MathF.Round(across.Item2), MathF.Round(across.Item3)));

        Tick(0.5f);
        Assert.Empty(Visible());
    }

    [Fact]
    public void A_blast_in_a_corner_lights_only_the_board_and_shards_outlive_it_then_fade()
    {
        _fx.Blast(0, 3, 2, GuiColor.White);
        _fx.Burst(0, 3, GuiColor.Green);
        Tick(0.05f);

        // The 5 × 5 round the corner cell, cut at the board's left and bottom edges: 3 × 3 cells and a little more.
        var light = Visible().Where(v => v.Image.Sprite is null).MaxBy(v => v.Rect.Width * v.Rect.Height).Rect;
        // Rows count downwards, so row 3 ends at y = 400. A reach of 2 from column 0 covers
        // columns 0 to 2 and rows 1 to 3, which starts at y = 250 and is 150 wide before the small
        // margin.
        Assert.Equal((Board.X, Board.Y + Board.Height), (light.X, MathF.Round(light.Y + light.Height)));
        Assert.InRange(light.Width, 150, 160);
        Assert.InRange(light.Y, 240, 250);

        Tick(0.5f);
        // What is still lit after the blast must have the shards' green; alpha is copied from the
        // image itself because it changes while they fade.
        Assert.All(Visible(), v => Assert.Equal(GuiColor.Green with { A = v.Image.Color.A }, v.Image.Color));
        Tick(0.5f);
        Assert.Empty(Visible());
    }

    [Fact]
    public void More_effects_than_the_pool_holds_reuse_its_objects()
    {
        // Counted before any effect starts, so an object added by the 300 calls below would show
        // as a difference.
        var objects = _layer.Children.Count;
        for (var i = 0; i < 100; i++)
        {
            _fx.Burst(i % 6, i % 4, GuiColor.White);
            _fx.LineBeam(i % 6, i % 4, i % 2 == 0, GuiColor.White);
            _fx.Blast(i % 6, i % 4, 1, GuiColor.White);
        }

        Tick(0.01f);
        Assert.Equal(objects, _layer.Children.Count);
        Assert.NotEmpty(Visible());
    }

    /// <summary>
    /// The expected centres 180 and 320 lie 80 inside the sides at 100 and 400, half the label's
    /// width. A pop asked for between them stays put.
    /// </summary>
    [Theory]
    [InlineData(390, 320)] // at the right edge: moved in so the label ends at the board's side
    [InlineData(105, 180)] // at the left edge
    [InlineData(250, 250)] // in the middle: where it was asked for
    public void A_score_pop_stays_within_the_board_sides_then_fades(float x, float centre)
    {
        var pops = new ScorePops(_layer, Board.X, Board.X + Board.Width);
        pops.Show(600, x, 300);
        pops.Tick(0.1f);

        var label = _layer.Children.Select(c => c.GetComponent<TextLabel>()).Single(l => l is not null && l.SceneObject.ActiveSelf)!;
        var r = label.SceneObject.GetComponent<UiRect>()!.Rect;
        Assert.Equal(("+600", centre), (label.Text, r.X + (r.Width / 2)));
        pops.Tick(1f);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Faded objects stay in the layer, so alpha decides what counts as visible. Each child needs
    /// an Image, or the filter throws.
    /// </summary>
    private List<(ScreenRect Rect, Image Image)> Visible() =>
        _layer.Children.Select(o => (Rect: UiRect.RectOf(o), Image: o.GetComponent<Image>()!)).Where(v => v.Image.Color.A > 0.001f).ToList();

    // In steps of a 60th of a second, the way frames feed it.
    private void Tick(float seconds)
    {
        // Rounding in the float sum can add one step, so the asserts leave some room around the
        // times they test.
        for (var t = 0f; t < seconds; t += 1 / 60f)
        {
            _fx.Tick(1 / 60f);
        }
    }
}
