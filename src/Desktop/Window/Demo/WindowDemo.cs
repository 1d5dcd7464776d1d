/*
 * Sets up one named demo on an app: Start attaches the window presentation, builds what the name
 * picks and returns the presentation to the caller. The dialog demos register a GameInteractHelper
 * on the same runtime and prompts, then queue calls to it on a DemoScript, so their dialogs open
 * later through the helper. "widgets" instead builds its whole object tree at once, with Placed
 * and Graphic giving each child its rectangle.
 */
using System.Globalization;
using Desktop.NativeSide;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Window.Demo;

/// <summary>
/// Small scenes that show what the window draws without the boot (the hidden --demo option, used by the
/// window's tests): "widgets" (images, a progress bar, sprites, labels, toggles, a button), "consent" (the
/// splash, then the agreement dialog of a first run), "video" (a rewarded video), "web" (a web dialog over a
/// login dialog, and toasts), "display-check" (the frame-rate overlay and labels in two scripts, which show that the
/// window, the GUI labels and the font work). The native side is the real one, so the dialogs answer like in a real run.
/// </summary>
public static class WindowDemo
{
    public static WindowPresentation Start(DesktopApp app, string name)
    {
        var presentation = WindowPresentation.Attach(app);
        var runtime = app.Runtime;
        var prompts = presentation.Prompts;
        switch (name)
        {
            case "widgets":
                // Attach puts the splash up by default, so each case except "consent" closes it
                // here, or it would cover the demo.
                prompts.CloseSplash();
                runtime.Scene.Build(() => Widgets(runtime, prompts));
                break;
            case "consent":
                var helper = GameInteractHelper.Register(runtime, prompts);
                // The splash stays up until this step ends it through the helper, the way a game
                // would.
                Script(runtime).At(20, helper.FinishCustomSplash);
                break;
            case "video":
                var videos = GameInteractHelper.Register(runtime, prompts);
                prompts.CloseSplash();
                Script(runtime).At(2, () => videos.ShowRewardVideoAd("{\"is_force\":false}"));
                break;
            case "web":
                var web = GameInteractHelper.Register(runtime, prompts);
                prompts.CloseSplash();
                // The steps rise in order, so the login dialog is asked for before the web dialog
                // that goes over it, and both toasts come last.
                Script(runtime)
                    .At(2, web.WxLogin)
                    .At(3, () => web.OpenWebViewDialog("隐私协议", "http://127.0.0.1:8080/private?package_name=com.qeto.drumo", 0, string.Empty))
                    .At(4, () => web.ShowToast("中文显示测试"))
                    .At(5, () => web.ShowToast("Toasts wait their turn, three at a time, each for a few seconds."));
                break;
            case "display-check":
                prompts.CloseSplash();
                runtime.Scene.Build(() => new SceneObject(runtime, "DemoOverlay").AddComponent<Desktop.Demo.DemoOverlay>());
                break;
            default:
                // The names in the message come from DemoLayout.Names, not from this switch, so a
                // new case has to be added in both places.
                throw new ArgumentException($"No demo called '{name}'; there are {string.Join(", ", DemoLayout.Names)}.", nameof(name));
        }

        return presentation;
    }

    /// <summary>
    /// Build hands back the component its callback made, so callers chain their steps onto it after
    /// the object exists.
    /// </summary>
    private static DemoScript Script(EngineRuntime runtime) =>
        runtime.Scene.Build(() => new SceneObject(runtime, "DemoScript").AddComponent<DemoScript>());

    private static SceneObject Widgets(EngineRuntime runtime, IPlayerPrompts prompts)
    {
        var root = new SceneObject(runtime, "Widgets");
        Graphic<Image>(root, "Background", new ScreenRect(0, 0, DesignView.Width, DesignView.Height)).Color = new GuiColor(0.1f, 0.12f, 0.16f, 1);
        var title = Graphic<TextLabel>(root, "Title", new ScreenRect(20, 40, 500, 60));
        (title.Text, title.FontSize, title.Alignment) = ("Widgets", 40, TextAlignment.Center);

        Graphic<Image>(root, "ProgressTrack", DemoLayout.ProgressBar).Color = new GuiColor(0.22f, 0.22f, 0.28f, 1);
        // Lies on the same rectangle as the track, and FillAmount decides how much of it shows.
        var fill = Graphic<Image>(root, "ProgressFill", DemoLayout.ProgressBar);
        (fill.Color, fill.FillAmount) = (new GuiColor(0.2f, 0.8f, 0.3f, 1), DemoLayout.ProgressFill);
        // Starts 44 above the bar and is 40 high, which leaves a gap of 4. The text is a literal,
        // so a change to DemoLayout.ProgressFill needs a matching change here.
        var percent = Graphic<TextLabel>(root, "Percent", DemoLayout.ProgressBar with { Y = DemoLayout.ProgressBar.Y - 44, Height = 40 });
        (percent.Text, percent.FontSize, percent.Alignment) = ("60%", 28, TextAlignment.Right);

        var checker = Sprite.FromPng("checker", DemoPicture.Checker(64, 16, 0xE03030FF, 0x3050E0FF));
        Graphic<Image>(root, "Sprite", DemoLayout.SpriteRect).Sprite = checker;
        var half = Graphic<Image>(root, "HalfSprite", DemoLayout.HalfSpriteRect);
        (half.Sprite, half.FillAmount) = (checker.Copy(), 0.5f);

        var label = Graphic<TextLabel>(root, "Centred", DemoLayout.CentredLabel);
        (label.Text, label.FontSize, label.Alignment) = ("中文显示测试", 28, TextAlignment.Center);
        var wrapped = Graphic<TextLabel>(root, "Wrapped", new ScreenRect(40, 510, 460, 80));
        (wrapped.Text, wrapped.FontSize, wrapped.Color) = ("A longer label wraps at spaces to the width of its rectangle.", 20, new GuiColor(0.8f, 0.8f, 0.85f, 1));

        var toggleObject = Placed(root, "Toggle", DemoLayout.ToggleRect);
        var toggle = toggleObject.AddComponent<Toggle>();
        // Starts switched on to agree with the label below, whose text is fixed at "On".
        toggle.SetIsOnWithoutNotify(true);
        var toggleText = Graphic<TextLabel>(toggleObject, "Label", new ScreenRect(40, 4, 160, 32));
        (toggleText.Text, toggleText.FontSize) = ("On", 24);

        var button = Placed(root, "Button", DemoLayout.ButtonRect);
        button.AddComponent<Image>().Color = new GuiColor(0.96f, 0.51f, 0.13f, 1);
        // A child's rectangle counts from its parent's corner, so 0, 0 with the button's own width
        // and height covers the button exactly.
        var caption = Graphic<TextLabel>(button, "Caption", new ScreenRect(0, 0, DemoLayout.ButtonRect.Width, DemoLayout.ButtonRect.Height));
        (caption.Text, caption.FontSize, caption.Alignment) = ("Press: 0", 28, TextAlignment.Center);
        // Captured by the listener, so the count lasts as long as the button does. It goes up
        // before it is shown: the first click gives "Press: 1", in the caption and in the toast.
        var presses = 0;
        button.AddComponent<Button>().Click.AddListener(() =>
        {
            caption.Text = "Press: " + (++presses).ToString(CultureInfo.InvariantCulture);
            prompts.ShowToast(caption.Text);
        });
        return root;
    }

    /// <summary>
    /// Returns the object rather than a component, for callers that hang children or several
    /// components on it, as the toggle and the button do.
    /// </summary>
    private static SceneObject Placed(SceneObject parent, string name, ScreenRect rect)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        obj.AddComponent<UiRect>().Place(rect.X, rect.Y, rect.Width, rect.Height);
        return obj;
    }

    /// <summary>
    /// Returns the new component, so a caller can set its properties in the same statement; its
    /// object is placed under the parent first.
    /// </summary>
    private static T Graphic<T>(SceneObject parent, string name, ScreenRect rect)
        where T : Component, new() => Placed(parent, name, rect).AddComponent<T>();
}
