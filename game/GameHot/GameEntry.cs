using Engine.Scene;
using Engine.UI;

namespace GameHot;

/// <summary>
/// The game's entry object, created by the launcher from "AppRes/Entry/GameEntry.prefab" once this module is
/// loaded. For now it shows the title screen with the resource version that is running.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>What the title screen says about the running resources.</summary>
    public string VersionText { get; private set; } = string.Empty;

    public static string DescribeVersion(string resVersion) => "Resource version " + resVersion;

    protected override void Start()
    {
        VersionText = DescribeVersion(GameDefine.resVersion);
        if (SceneObject.FindChild("Version")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = VersionText;
        }

        // The game takes over the screen: the launch scene's loading view would otherwise cover the entry.
        if (Launcher.instance?._Loading is { } loading)
        {
            loading.SceneObject.SetActive(false);
        }

        // The engine's log, not the launcher's switchable front: the running version is always worth a line.
        Runtime.Log.Info("GameEntry started: " + VersionText);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        // Bottom left: the top left belongs to the launcher's frame-rate overlay.
        var screen = UiScreen.Of(Runtime);
        gui.Color = GuiColor.White;
        gui.LabelFontSize = 14;
        gui.Label(new ScreenRect(8, screen.Height - 28, 320, 20), VersionText);
    }
}
