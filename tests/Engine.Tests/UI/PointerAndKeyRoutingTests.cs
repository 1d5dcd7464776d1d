/*
 * Feeds simulated input to PointerRouter and KeyRouter and compares the exact sequence of events
 * that is heard. Tile places a Button and logs its events, with current and starting position, to
 * the test's seen list; Record does the same for key handlers and returns whether they use the
 * key. The pointer tests follow a press from PointerDown to PointerUp or Cancel. The key tests
 * register listeners, then destroy, deactivate or remove them to see who is asked next.
 */
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A press is heard by its control from down through every move to up; keys go to the newest active listener.</summary>
public sealed class PointerAndKeyRoutingTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void The_control_that_took_a_press_hears_its_drag_and_its_end_wherever_the_pointer_goes()
    {
        var router = PointerRouter.Of(_runtime);
        var seen = new List<string>();
        var tile = Tile("Tile", 0, 0, 100, 100, seen);
        // The two tiles lie side by side, Tile from x 0 to 100 and Other from 100 to 200, so a
        // pointer at 150 is over Other while Tile holds the press.
        var other = Tile("Other", 100, 0, 100, 100, seen);

        Assert.True(router.PointerDown(50, 50));
        router.PointerMove(80, 55);
        router.PointerMove(150, 60);
        // PointerUp returns the control that was clicked. Here the press ends over Other, so there
        // is no click and the result is null, although Tile still hears its up.
        Assert.Null(router.PointerUp(150, 60));

        // Moves without a press, and a press off every control, reach nobody.
        router.PointerMove(20, 20);
        Assert.False(router.PointerDown(300, 300));
        router.PointerMove(50, 50);
        Assert.Null(router.PointerUp(50, 50));

        // Down and up on the same control: its up, then its click.
        router.PointerDown(120, 10);
        Assert.Same(other, router.PointerUp(130, 20));

        Assert.Equal(
            new[]
            {
                "Tile down 50,50 from 50,50", "Tile drag 80,55 from 50,50", "Tile drag 150,60 from 50,50", "Tile up 150,60 from 50,50",
                "Other down 120,10 from 120,10", "Other up 130,20 from 120,10", "Other click",
            },
            seen);
        Assert.Null(router.Pressed);
        Assert.NotNull(tile);
    }

    [Fact]
    public void A_cancelled_press_ends_with_a_cancelled_up_and_no_click_and_a_destroyed_control_hears_nothing_more()
    {
        var router = PointerRouter.Of(_runtime);
        var seen = new List<string>();
        var tile = Tile("Tile", 0, 0, 100, 100, seen);
        // This listener is added after the one in Tile, so its entry follows the "up" entry in the
        // list.
        tile.PointerUp.AddListener(p => seen.Add(p.Cancelled ? "cancelled" : "not cancelled"));

        router.PointerDown(10, 10);
        // Cancel ends the press at once with an up at the pointer's position, 10,10; the move and
        // up after it find no press.
        router.Cancel();
        router.PointerMove(20, 20);
        Assert.Null(router.PointerUp(10, 10));

        router.PointerDown(10, 10);
        // Destroying the pressed control drops the press without even a cancelled up, so the list
        // ends with the second down.
        tile.SceneObject.Destroy();
        router.PointerMove(20, 20);
        Assert.Null(router.PointerUp(10, 10));

        Assert.Equal(new[] { "Tile down 10,10 from 10,10", "Tile up 10,10 from 10,10", "cancelled", "Tile down 10,10 from 10,10" }, seen);
    }

    [Fact]
    public void Keys_go_to_the_newest_active_listener_first_until_one_uses_them()
    {
        var keys = KeyRouter.Of(_runtime);
        var seen = new List<string>();
        var map = new SceneObject(_runtime, "Map").AddComponent<Listener>();
        var board = new SceneObject(_runtime, "Board").AddComponent<Listener>();
        var panel = new SceneObject(_runtime, "Panel").AddComponent<Listener>();
        keys.Add(map, k => Record(seen, "map", k, true));
        // Board uses only Escape, so Enter is recorded by board and then passed on to map.
        keys.Add(board, k => Record(seen, "board", k, k == UiKey.Escape));
        // Panel is the newest and is asked first. A listener that throws is logged and counts as
        // having used the key: the first Escape returns true without reaching board, which is why
        // "board Escape" appears once although Escape is pressed again after panel is gone.
        keys.Add(panel, _ => throw new InvalidOperationException("panel broke"));

        Assert.True(keys.KeyPressed(UiKey.Escape));
        Assert.Contains(_runtime.Capture.Entries, e => e.Message.Contains("panel broke"));
        panel.SceneObject.Destroy();
        Assert.True(keys.KeyPressed(UiKey.Escape));
        Assert.True(keys.KeyPressed(UiKey.Enter));
        board.SceneObject.SetActive(false);
        // Board is still registered but inactive, so it is passed over and map gets the key.
        Assert.True(keys.KeyPressed(UiKey.Escape));
        keys.Remove(map);
        // With map removed only the inactive board is left, and a key that nobody uses gives
        // false.
        Assert.False(keys.KeyPressed(UiKey.Escape));

        Assert.Equal(new[] { "board Escape", "board Enter", "map Enter", "map Escape" }, seen);
    }

    [Fact]
    public void Typed_text_goes_to_the_newest_active_text_listener_apart_from_the_keys()
    {
        var keys = KeyRouter.Of(_runtime);
        var seen = new List<string>();
        var map = new SceneObject(_runtime, "Map").AddComponent<Listener>();
        var field = new SceneObject(_runtime, "Field").AddComponent<Listener>();
        keys.Add(map, k => Record(seen, "map", k, true));
        keys.AddText(map, c =>
        {
            seen.Add("map " + c);
            return true;
        });
        // Field takes letters and digits only. Of "A1-" it uses A and 1, while the dash is
        // recorded by field and then used by map, so all 3 characters are used.
        keys.AddText(field, c =>
        {
            seen.Add("field " + c);
            return char.IsAsciiLetterOrDigit(c);
        });

        // Each character in order; one the field leaves goes on to the map; keys never reach a text listener.
        Assert.Equal(3, keys.Type("A1-"));
        Assert.True(keys.KeyPressed(UiKey.Backspace));
        // An inactive field is passed over, so z goes straight to map.
        field.SceneObject.SetActive(false);
        Assert.True(keys.TextTyped('z'));
        // One Remove drops both the key handler and the text handler of map, as the next two
        // checks show.
        keys.Remove(map);
        Assert.False(keys.TextTyped('q'));
        Assert.False(keys.KeyPressed(UiKey.Enter));

        Assert.Equal(new[] { "field A", "field 1", "field -", "map -", "map Backspace", "map z" }, seen);
    }

    /// <summary>
    /// The return value tells the router whether to stop: true ends the search, false passes the
    /// key to the next older listener.
    /// </summary>
    private static bool Record(List<string> seen, string who, UiKey key, bool uses)
    {
        seen.Add($"{who} {key}");
        return uses;
    }

    private Button Tile(string name, float x, float y, float w, float h, List<string> seen)
    {
        var obj = new SceneObject(_runtime, name);
        obj.AddComponent<UiRect>().Place(x, y, w, h);
        var button = obj.AddComponent<Button>();
        button.PointerDown.AddListener(p => seen.Add($"{name} down {p.X},{p.Y} from {p.StartX},{p.StartY}"));
        button.Drag.AddListener(p => seen.Add($"{name} drag {p.X},{p.Y} from {p.StartX},{p.StartY}"));
        button.PointerUp.AddListener(p => seen.Add($"{name} up {p.X},{p.Y} from {p.StartX},{p.StartY}"));
        button.Click.AddListener(() => seen.Add($"{name} click"));
        return button;
    }

    /// <summary>
    /// Has no behaviour of its own; it is the owner of a handler, and the state of its object
    /// decides whether that handler is asked.
    /// </summary>
    private sealed class Listener : Component
    {
    }
}
