/*
 * Exercises the UI parts on a bare runtime without a renderer: rectangle layout, toggles and
 * buttons, pointer routing, the draw list, and widgets built from JSON templates. Widget makes an
 * object with a UiRect, and Control adds a placed button or toggle that writes its name to a
 * shared list, so a test can check who reacted and in what order. Objects without a parent are
 * laid out against the runtime's screen, which is 540 by 960 until resized. Creation order
 * matters, because later objects lie on top for the pointer and come later in the draw list.
 */
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Rectangles_follow_anchors_and_offsets_relative_to_the_parent()
    {
        var panel = Widget("Panel", null);
        panel.GetComponent<UiRect>()!.Place(20, 100, 500, 200);
        var bar = Widget("Bar", panel);
        var barRect = bar.GetComponent<UiRect>()!;
        // Both anchors have y = 1, so the bar spans the panel's width and hangs on its far y edge;
        // the offsets then move its corners from there.
        barRect.AnchorMin = new UiVector(0, 1);
        barRect.AnchorMax = new UiVector(1, 1);
        barRect.OffsetMin = new UiVector(10, -30);
        barRect.OffsetMax = new UiVector(-10, -10);
        var centre = Widget("Centre", panel);
        var centreRect = centre.GetComponent<UiRect>()!;
        centreRect.AnchorMin = centreRect.AnchorMax = new UiVector(0.5f, 0.5f);
        centreRect.OffsetMin = new UiVector(-50, -20);
        centreRect.OffsetMax = new UiVector(50, 20);
        var loose = new SceneObject(_runtime, "Loose", bar);

        // A UiRect left at its defaults fills its parent, here the whole screen.
        Assert.Equal(new ScreenRect(0, 0, 540, 960), Widget("Full", null).GetComponent<UiRect>()!.Rect);
        // The panel covers x 20 to 520 and y 100 to 300. The corners are therefore 20 + 10 = 30
        // and 300 - 30 = 270, then 520 - 10 = 510 and 300 - 10 = 290, which makes 480 by 20.
        Assert.Equal(new ScreenRect(30, 270, 480, 20), barRect.Rect);
        // The panel's middle is (270, 200); taking off 50 and 20 gives (220, 180), and the offsets
        // span 100 by 40.
        Assert.Equal(new ScreenRect(220, 180, 100, 40), centreRect.Rect);
        // An object without a UiRect of its own takes the rectangle of its parent.
        Assert.Equal(barRect.Rect, UiRect.RectOf(loose));
        UiScreen.Of(_runtime).Resize(1080, 1920);
        // With neither a UiRect nor a parent the screen itself is the answer, and it follows the
        // new size.
        Assert.Equal(new ScreenRect(0, 0, 1080, 1920), UiRect.RectOf(new SceneObject(_runtime, "Top")));
    }

    [Fact]
    public void Toggle_notifies_each_change_once_per_added_handler_and_not_for_the_same_state()
    {
        var toggle = new SceneObject(_runtime, "Toggle").AddComponent<Toggle>();
        var check = new SceneObject(_runtime, "Check", toggle.SceneObject);
        toggle.Checkmark = check;
        var seen = new List<bool>();
        Action<bool> handler = seen.Add;
        // Adding the same handler twice is deliberate: each registration counts, so one change
        // calls it twice.
        toggle.ValueChanged.AddListener(handler);
        toggle.ValueChanged.AddListener(handler);

        toggle.IsOn = true;
        toggle.IsOn = true;
        Assert.True(check.ActiveSelf);
        toggle.Press();
        Assert.False(check.ActiveSelf);
        // The checkmark follows the state even when the handlers are not told.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.ActiveSelf);
        // Removing takes away one of the two registrations, so the last change is still seen once.
        toggle.ValueChanged.RemoveListener(handler);
        toggle.IsOn = false;

        // Two entries for switching on, two for the press, none for the repeated or silent set,
        // and one after the removal.
        Assert.Equal(new[] { true, true, false, false, false }, seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var button = new SceneObject(_runtime, "B").AddComponent<Button>();
        var ran = 0;
        // The throwing handler is added first, so the count below can only rise if the exception
        // does not end the round.
        button.Click.AddListener(() => throw new InvalidOperationException("boom"));
        button.Click.AddListener(() => ran++);
        button.Press();
        Assert.Equal(1, ran);
        Assert.Contains(_runtime.Capture.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Pointer_reaches_the_topmost_active_interactable_control()
    {
        var router = PointerRouter.Of(_runtime);
        var clicks = new List<string>();
        var back = Control<Button>("Back", null, 0, 0, 540, 960, clicks);
        var ok = Control<Button>("Ok", null, 100, 100, 200, 100, clicks);
        var over = Control<Button>("Over", null, 150, 150, 50, 50, clicks);
        var toggle = Control<Toggle>("Toggle", null, 400, 400, 50, 50, clicks);

        // The point (160, 160) lies in Back, Ok and Over alike; Over was created last and wins.
        Assert.Same(over, router.Click(160, 160));
        over.SceneObject.SetActive(false);
        Assert.Same(ok, router.Click(160, 160));
        // A control that is not interactable does not swallow the press; it falls through to the
        // one beneath.
        ok.Interactable = false;
        Assert.Same(back, router.Click(160, 160));
        Assert.Same(toggle, router.Click(410, 410));
        Assert.True(toggle.IsOn);
        // A click needs press and release on the same control. The release at (10, 10) is
        // elsewhere and uses up the press, so the second release finds nothing to finish.
        Assert.True(router.PointerDown(410, 410));
        Assert.Null(router.PointerUp(10, 10));
        Assert.Null(router.PointerUp(410, 410));
        Assert.Equal(new[] { "Over", "Ok", "Back", "Toggle" }, clicks);
    }

    [Fact]
    public void A_raycast_image_passes_presses_to_its_control_or_blocks_them()
    {
        var router = PointerRouter.Of(_runtime);
        var clicks = new List<string>();
        var ok = Control<Button>("Ok", null, 0, 0, 200, 200, clicks);
        var icon = Widget("Icon", ok.SceneObject);
        // The icon has no control of its own but lies inside the button, so a press on it goes up
        // to the parent's control.
        icon.AddComponent<Image>().RaycastTarget = true;
        Assert.Same(ok, router.Click(10, 10));

        var modal = Widget("Modal", null);
        // The modal fills the screen and has no control on itself or above it, so the press stops
        // there and does not reach Ok.
        modal.AddComponent<Image>().RaycastTarget = true;
        Assert.Null(router.Click(10, 10));
        modal.SetActive(false);
        Assert.Same(ok, router.Click(10, 10));
        Assert.Equal(new[] { "Ok", "Ok" }, clicks);
    }

    [Fact]
    public void Draw_list_is_parents_before_children_in_scene_order_without_hidden_parts()
    {
        var a = Widget("A", null);
        a.AddComponent<Image>();
        var a1 = Widget("A1", a);
        a1.AddComponent<TextLabel>();
        var a2 = Widget("A2", a);
        // Switching off the component is enough to leave A2 out, although its object stays active;
        // Hidden below is left out through its object instead.
        a2.AddComponent<Image>().Enabled = false;
        var b = Widget("B", null);
        b.AddComponent<Image>();
        var hidden = Widget("Hidden", b);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);

        Assert.Equal(new[] { "A", "A1", "B" }, UiDrawList.Graphics(_runtime.Scene).Select(i => i.Widget.Name));

        // A kept list is emptied of the last frame's items first.
        var kept = new List<UiDrawItem> { new(hidden.GetComponent<Image>()!, default) };
        UiDrawList.Collect(_runtime.Scene, kept);
        Assert.Equal(UiDrawList.Collect(_runtime.Scene), kept);

        // A fill above 1 counts as full, so the width stays 100 rather than 150.
        var image = new Image { FillAmount = 1.5f };
        Assert.Equal(100, image.FilledRect(new ScreenRect(0, 0, 100, 10)).Width);
        image.FillAmount = 0.23f;
        // Compared to three decimals, as 0.23 has no exact float form.
        Assert.Equal(23, image.FilledRect(new ScreenRect(0, 0, 100, 10)).Width, 3);
    }

    /// <summary>
    /// Stands in for the renderer's text preparation and keeps the reports in the order they
    /// arrive.
    /// </summary>
    private sealed class WarmUpLog : ITextWarmUp
    {
        public List<(string Text, int Size)> Expected { get; } = new();

        public void Expect(string text, int fontSize) => Expected.Add((text, fontSize));
    }

    [Fact]
    public void Labels_tell_the_renderer_their_text_and_size_when_they_wake()
    {
        var warmUp = new WarmUpLog();
        // The service must be in place before the template is instantiated, because an active
        // label reports while it is being created.
        _runtime.SetService<ITextWarmUp>(warmUp);
        const string json = """
        {
          "name": "Screen", "children": [
            { "name": "Title", "components": [{ "type": "Engine.UI.TextLabel", "fields": { "text": "Tolvane", "fontSize": 72 } }] },
            { "name": "Later", "active": false, "components": [{ "type": "Engine.UI.TextLabel", "fields": { "text": "正在加载", "fontSize": 20 } }] }
          ]
        }
        """;

        var screen = ObjectTemplate.Parse("Screen", json).Instantiate(_runtime, null);

        // As bound by the template, not the defaults; an inactive label wakes, and tells, when it is shown.
        Assert.Equal(new[] { ("Tolvane", 72) }, warmUp.Expected);
        screen.Children.Single(c => c.Name == "Later").SetActive(true);
        Assert.Equal(new[] { ("Tolvane", 72), ("正在加载", 20) }, warmUp.Expected);
    }

    [Fact]
    public void Template_widgets_are_found_by_child_path_and_wired_by_their_handlers()
    {
        const string json = """
        { "name": "Loading", "components": [{ "type": "Engine.UI.UiRect" }], "children": [
          { "name": "wx_root", "children": [
            { "name": "wx_btn", "components": [{ "type": "Engine.UI.UiRect", "fields": { "anchorMin": {"x":0.5,"y":0.5}, "anchorMax": {"x":0.5,"y":0.5}, "offsetMin": {"x":-100,"y":-40}, "offsetMax": {"x":100,"y":40} } }, { "type": "Engine.UI.Button" }] },
            { "name": "read_toggle", "components": [{ "type": "Engine.UI.UiRect", "fields": { "anchorMax": {"x":0,"y":0}, "offsetMax": {"x":40,"y":40} } }, { "type": "Engine.UI.Toggle", "fields": { "isOn": true, "checkmark": {"$ref": "wx_root/read_toggle/Check"} } }], "children": [{ "name": "Check", "active": false }] } ] },
          { "name": "agreement", "active": false, "children": [ { "name": "root", "children": [ { "name": "btn_ok", "components": [{ "type": "Engine.UI.Button" }] } ] } ] } ] }
        """;
        // The $ref path starts below the template's root, so it does not begin with Loading, just
        // like the paths given to FindChild.
        var loading = ObjectTemplate.Parse("Loading", json).Instantiate(_runtime, null);
        // FindChild also reaches inactive objects, which lets a hidden panel be wired before it is
        // shown.
        var agreement = loading.FindChild("agreement")!;
        var button = loading.FindChild("wx_root/wx_btn")!.GetComponent<Button>()!;
        var toggle = loading.FindChild("wx_root/read_toggle")!.GetComponent<Toggle>()!;
        button.Click.AddListener(() => agreement.SetActive(true));

        Assert.True(toggle.IsOn);
        // The template has Check inactive; the toggle's isOn value switched it on.
        Assert.True(loading.FindChild("wx_root/read_toggle/Check")!.ActiveSelf);
        Assert.NotNull(agreement.FindChild("root/btn_ok")!.GetComponent<Button>());
        Assert.Null(loading.FindChild("wx_root/nothing"));
        // wx_root has no rectangle, so the button is laid out against the full screen: its centre
        // is (270, 480) and it covers 170 to 370 by 440 to 520.
        Assert.Same(button, PointerRouter.Of(_runtime).Click(270, 480));
        Assert.True(agreement.ActiveSelf);
    }

    private SceneObject Widget(string name, SceneObject? parent)
    {
        var obj = new SceneObject(_runtime, name, parent);
        obj.AddComponent<UiRect>();
        return obj;
    }

    /// <summary>
    /// The name is logged on a button's click but on a toggle's change of value, so setting a
    /// toggle from code is logged as well.
    /// </summary>
    private T Control<T>(string name, SceneObject? parent, float x, float y, float w, float h, List<string> clicks)
        where T : UiControl, new()
    {
        var obj = Widget(name, parent);
        obj.GetComponent<UiRect>()!.Place(x, y, w, h);
        var control = obj.AddComponent<T>();
        if (control is Button b)
        {
            b.Click.AddListener(() => clicks.Add(name));
        }
        else if (control is Toggle t)
        {
            t.ValueChanged.AddListener(_ => clicks.Add(name));
        }

        return control;
    }
}
