/*
 * Feeds PointerTracker the raw events of a frame plus the pointer's position at its end, and
 * compares what the sink receives. Parse turns a compact script such as "P400 R400" into window
 * events, and RecordingSink writes the calls back as text, so each case reads as input against
 * output. The last test sends the same kind of burst through the real prompts input to a dialog
 * button.
 */
using System.Numerics;
using Desktop.Input;
using Desktop.Prompts;
using Desktop.Tests.Prompts;
using Desktop.Window;
using SDK;

namespace Desktop.Tests.Window;

/// <summary>Several raw events within one frame reach the sink one by one, in the order they happened.</summary>
public sealed class PointerTrackerTests
{
    /// <summary>
    /// The scale is 1 in this window, so design x is window x minus 270: 400 becomes 130 and 1000
    /// becomes 730, beyond the 540 wide view.
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(1080, 960); // bars 270 px wide on each side

    /// <summary>
    /// A move comes before a press or release when the position has changed, and a last one follows
    /// if the pointer ended elsewhere, as with 600 giving 330. A press on a bar, or a release
    /// without a delivered press, yields at most a move.
    /// </summary>
    public static TheoryData<string, string, string> Frames => new()
    {
        // events of one frame (P press, R release, M move, K key; x positions at y 500), the pointer after it -> sink
        { "P400 R400", "400", "move 130 in|down 130|up 130" },
        { "P400 R400 P500 R500", "600", "move 130 in|down 130|up 130|move 230 in|down 230|up 230|move 330 in" },
        { "P400 Kenter R420", "420", "move 130 in|down 130|key Enter|move 150 in|up 150" },
        { "P400 M1000 R1000", "1000", "move 130 in|down 130|move 730 out|up 730" },
        { "P100 R100 P400", "400", "move -170 out|move 130 in|down 130" },
        { "R400 Kescape", "400", "move 130 in|key Escape" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_event_of_a_frame_arrives_in_order(string events, string after, string expected)
    {
        var sink = new RecordingSink();

        new PointerTracker().Update(Box, Parse(events), At(after), sink);

        Assert.Equal(expected, string.Join("|", sink.Events));
    }

    [Fact]
    public void A_press_held_at_the_end_of_a_frame_is_released_in_a_later_one_and_only_once()
    {
        var sink = new RecordingSink();
        var pointer = new PointerTracker();

        // This frame ends with the second press still held. The tracker carries that over the
        // frame without events, the next release ends it, and the extra release finds nothing to
        // end. No further move appears because the position stays at 400.
        pointer.Update(Box, Parse("P400 R400 P400"), At("400"), sink);
        pointer.Update(Box, Parse(string.Empty), At("400"), sink);
        pointer.Update(Box, Parse("R400 R400"), At("400"), sink);

        Assert.Equal("move 130 in|down 130|up 130|down 130|up 130", string.Join("|", sink.Events));
    }

    [Theory]
    [InlineData("agree", "enter")]
    [InlineData("refuse", "refuse")]
    public void A_click_within_one_frame_answers_the_consent_dialog(string button, string expected)
    {
        using var f = new PromptsFixture();
        var calls = new List<string>();
        f.Receiver.OnAgreeAndEnter = () => calls.Add("enter");
        f.Receiver.OnRefuseAndExist = () => calls.Add("refuse");
        SdkMgr.Instance.Init();
        var rect = f.Button(button).Rect;
        var point = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

        // A window the size of the view: window pixels are design pixels.
        new PointerTracker().Update(Letterbox.Fit(540, 960), new[] { WindowInputEvent.Press(point), WindowInputEvent.Release(point) }, point, f.Input);
        // The answer is read after a few more frames. The joined string also catches a callback
        // that ran twice, as "enter,enter" would not match.
        f.Frames(3);

        Assert.Equal(expected, string.Join(",", calls));
        Assert.IsNotType<ConsentPanel>(f.Prompts.ModalPanel);
    }

    /// <summary>
    /// y stays at 500, inside the view, so x alone decides whether a point is in or out.
    /// </summary>
    private static Vector2 At(string x) => new(float.Parse(x, System.Globalization.CultureInfo.InvariantCulture), 500);

    /// <summary>
    /// The first letter picks the kind of event and the rest is its x or key name. Any letter other
    /// than P, R or M gives a key press, and any name other than "enter" gives Escape.
    /// </summary>
    private static WindowInputEvent[] Parse(string events) =>
        events.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e[0] switch
        {
            'P' => WindowInputEvent.Press(At(e[1..])),
            'R' => WindowInputEvent.Release(At(e[1..])),
            'M' => WindowInputEvent.Move(At(e[1..])),
            _ => WindowInputEvent.KeyPress(e[1..] == "enter" ? InputKey.Enter : InputKey.Escape),
        }).ToArray();

    private sealed class RecordingSink : IPointerSink
    {
        public List<string> Events { get; } = new();

        public void PointerMoved(PointerEvent p) => Events.Add($"move {p.Position.X} {(p.InsideView ? "in" : "out")}");

        public void PointerDown(PointerEvent p) => Events.Add($"down {p.Position.X}");

        public void PointerUp(PointerEvent p) => Events.Add($"up {p.Position.X}");

        public void KeyPressed(InputKey key) => Events.Add($"key {key}");
    }
}
