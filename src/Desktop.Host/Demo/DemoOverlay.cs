using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>
/// Stands in for the launch scene until the boot is wired: the green frame-rate overlay and a Chinese line,
/// enough to see that the window, the GUI labels and the shipped font all work.
/// </summary>
public sealed class DemoOverlay : Component
{
    public const string ChineseText = "中文显示测试：正在加载资源，请稍候…";

    private float _deltaTime;

    protected override void Update()
    {
        // Exponential average of the frame time, newest frame weighted 0.1.
        _deltaTime += (Runtime.Time.DeltaTime - _deltaTime) * 0.1f;
    }

    protected override void OnGui(ImmediateGui gui)
    {
        gui.Color = GuiColor.Green;
        gui.LabelFontSize = 24;
        var fps = _deltaTime > 0 ? 1f / _deltaTime : 0f;
        gui.Label(new ScreenRect(10, 10, 200, 60), string.Format(CultureInfo.InvariantCulture, "FPS: {0:0.}", fps));

        gui.Color = GuiColor.White;
        gui.LabelFontSize = 32;
        gui.Label(new ScreenRect(20, 420, 500, 120), ChineseText);
    }
}
