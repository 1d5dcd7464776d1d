/*
 * Drives the window's input path from PointerDispatcher down to scene controls, without a real
 * window. Most tests build the layers with Layers, with WindowPrompts above ScenePointerTarget,
 * place controls with Control, tick the runtime once and then send pointer, key or text input to
 * the dispatcher. What reaches the scene is read from listeners that count or log. A modal dialog
 * in the prompts layer cuts the scene off, and the tests check both sides of that moment. The
 * layer order itself is checked with stub layers and with PresentationLayers.Create.
 */
using System.Numerics;
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Prompts;
using Desktop.Window;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Tests.Window;

public sealed class PointerRoutingTests
{
    [Fact]
    public void Scene_buttons_and_toggles_click_through_the_window_input_and_show_while_held()
    {
        using var runtime = new EngineRuntime();
        var (input, scene, _) = Layers(runtime);
        var clicks = 0;
        var button = Control<Button>(runtime, new ScreenRect(0, 0, 200, 100));
        button.Click.AddListener(() => clicks++);
        var toggle = Control<Toggle>(runtime, new ScreenRect(0, 200, 200, 100));
        var states = new List<bool>();
        toggle.ValueChanged.AddListener(states.Add);
        runtime.Tick(0.1f);

        input.PointerDown(At(50, 50));
        Assert.Same(button, scene.HeldControl);
        // The button ends at x 200, so at 250 it is no longer shown as held. The press itself
        // survives: coming back to 60 holds it again, and the release there makes the one click.
        input.PointerMoved(At(250, 50));
        Assert.Null(scene.HeldControl);
        input.PointerMoved(At(60, 50));
        Assert.Same(button, scene.HeldControl);
        input.PointerUp(At(60, 50));
        Assert.Null(scene.HeldControl);

        // Released off the control: no click.
        input.PointerDown(At(50, 50));
        // y 150 lies in the gap between the button, which ends at 100, and the toggle, which
        // starts at 200.
        input.PointerUp(At(50, 150));

        // Two full clicks flip the toggle on and back off, which gives the states true and false.
        input.PointerDown(At(50, 250));
        input.PointerUp(At(50, 250));
        input.PointerDown(At(50, 250));
        input.PointerUp(At(50, 250));

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void A_dialog_that_opens_during_a_press_on_the_scene_cancels_it()
    {
        using var runtime = new EngineRuntime();
        var (input, scene, prompts) = Layers(runtime);
        var clicks = 0;
        // The button covers the whole 540x960 view, so a missing click can't come from a press
        // that landed beside it.
        Control<Button>(runtime, new ScreenRect(0, 0, 540, 960)).Click.AddListener(() => clicks++);
        runtime.Tick(0.1f);

        input.PointerDown(At(270, 100));
        var login = new LoginDialog("wechat", () => { }, () => { });
        // The dialog opens between press and release. The release must then not count as a click,
        // and the scene must let go of the button.
        prompts.ShowLogin(login);
        input.PointerUp(At(270, 100));
        Assert.Null(scene.HeldControl);

        // Under the dialog the scene gets neither presses nor keys.
        input.PointerDown(At(270, 100));
        input.PointerUp(At(270, 100));
        // Escape answers the login dialog, which uncovers the scene again. The press after it is
        // the only one of the three that clicks.
        input.KeyPressed(InputKey.Escape);
        Assert.True(login.IsAnswered);
        input.PointerDown(At(270, 100));
        input.PointerUp(At(270, 100));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_window_input_drags_scene_controls_cancels_under_a_dialog_and_hands_escape_to_the_scene()
    {
        using var runtime = new EngineRuntime();
        var (input, _, prompts) = Layers(runtime);
        var seen = new List<string>();
        var tile = Control<Button>(runtime, new ScreenRect(0, 0, 100, 100));
        // DeltaX and DeltaY are measured from the press point, not from the previous move: going
        // from 50,50 through 90,52 to 140,50 logs 40,2 and then 90,0, where step by step the
        // second would be 50,-2.
        tile.Drag.AddListener(p => seen.Add($"drag {p.DeltaX},{p.DeltaY}"));
        tile.PointerUp.AddListener(p => seen.Add(p.Cancelled ? "cancelled" : "up"));
        KeyRouter.Of(runtime).Add(tile, key =>
        {
            seen.Add("key " + key);
            return key == UiKey.Escape;
        });
        runtime.Tick(0.1f);

        input.PointerDown(At(50, 50));
        input.PointerMoved(At(90, 52));
        input.PointerMoved(At(140, 50));
        // x 140 is outside the 100 wide tile, yet the tile that took the press still gets its
        // PointerUp, not marked as cancelled.
        input.PointerUp(At(140, 50));
        input.KeyPressed(InputKey.Escape);

        input.PointerDown(At(50, 50));
        // Opening the dialog ends the press with a cancelled PointerUp. The real release and the
        // Escape after it add nothing to the log, as the dialog layer is now on top.
        prompts.ShowLogin(new LoginDialog("wechat", () => { }, () => { }));
        input.PointerUp(At(50, 50));
        input.KeyPressed(InputKey.Escape);

        Assert.Equal(new[] { "drag 40,2", "drag 90,0", "up", "key Escape", "cancelled" }, seen);
    }

    [Fact]
    public void Typed_text_and_backspace_reach_the_scene_and_a_dialog_above_swallows_them()
    {
        using var runtime = new EngineRuntime();
        var (input, _, prompts) = Layers(runtime);
        var seen = new List<string>();
        var field = Control<Button>(runtime, new ScreenRect(0, 0, 100, 100));
        // Characters and keys have separate handlers on the same control; one shared log shows
        // that their order is kept across both.
        KeyRouter.Of(runtime).AddText(field, c =>
        {
            seen.Add("text " + c);
            return true;
        });
        KeyRouter.Of(runtime).Add(field, key =>
        {
            seen.Add("key " + key);
            return true;
        });
        runtime.Tick(0.1f);

        input.TextTyped('a');
        input.KeyPressed(InputKey.Backspace);
        input.TextTyped('7');
        prompts.ShowLogin(new LoginDialog("wechat", () => { }, () => { }));
        input.TextTyped('b');

        Assert.Equal(new[] { "text a", "key Backspace", "text 7" }, seen);
    }

    [Fact]
    public void Keys_go_to_the_layers_top_first_until_one_takes_them()
    {
        var top = new KeyLayer(takes: true);
        var below = new KeyLayer(takes: false);
        var input = new PointerDispatcher();
        // The lower layer is added first, so the order has to come from AddOnTop and not from the
        // order of the calls.
        input.AddBelow(below);
        input.AddOnTop(top);

        input.KeyPressed(InputKey.Enter);
        // Top takes Enter, so below never sees it. Once top declines, Escape is recorded by both
        // layers.
        top.Takes = false;
        input.KeyPressed(InputKey.Escape);

        Assert.Equal(new[] { InputKey.Enter, InputKey.Escape }, top.Keys);
        Assert.Equal(new[] { InputKey.Escape }, below.Keys);
    }

    [Fact]
    public void The_window_layers_route_input_prompts_first_and_start_under_the_splash()
    {
        using var runtime = new EngineRuntime();

        var shown = PresentationLayers.Create(runtime);

        // Targets lists the layers from the top down, so prompts come before the scene.
        Assert.Equal(new IPointerTarget[] { shown.Prompts, shown.Scene }, shown.Input.Targets);
        Assert.IsType<SplashPanel>(shown.Prompts.ModalPanel);
        Assert.Null(PresentationLayers.Create(runtime, showSplash: false).Prompts.ModalPanel);
    }

    /// <summary>
    /// AddBelow appends under what is already there, so prompts must be added before the scene. The
    /// splash is off because it would be a modal panel over the scene.
    /// </summary>
    private static (PointerDispatcher Input, ScenePointerTarget Scene, WindowPrompts Prompts) Layers(EngineRuntime runtime)
    {
        var prompts = new WindowPrompts(runtime, showSplash: false);
        var scene = new ScenePointerTarget(runtime);
        var input = new PointerDispatcher();
        input.AddBelow(prompts);
        input.AddBelow(scene);
        return (input, scene, prompts);
    }

    /// <summary>
    /// Gives the control its rectangle through a UiRect on the same object before adding the
    /// component under test.
    /// </summary>
    private static T Control<T>(EngineRuntime runtime, ScreenRect rect)
        where T : Component, new()
    {
        var obj = new SceneObject(runtime, typeof(T).Name);
        obj.AddComponent<UiRect>().Place(rect.X, rect.Y, rect.Width, rect.Height);
        return obj.AddComponent<T>();
    }

    private static PointerEvent At(float x, float y) => new(0, new Vector2(x, y), true);

    /// <summary>
    /// Records each key it is offered and answers with Takes. It neither blocks nor takes pointer
    /// presses, so the result of KeyPressed is what decides whether a key goes further down.
    /// </summary>
    private sealed class KeyLayer : IPointerTarget
    {
        public KeyLayer(bool takes) => Takes = takes;

        public bool Takes { get; set; }

        public List<InputKey> Keys { get; } = new();

        public bool IsBlocking => false;

        public bool PointerDown(PointerEvent pointer) => false;

        public void PointerMoved(PointerEvent pointer)
        {
        }

        public void PointerUp(PointerEvent pointer)
        {
        }

        public void PointerCancel()
        {
        }

        public bool KeyPressed(InputKey key)
        {
            Keys.Add(key);
            return Takes;
        }
    }
}
