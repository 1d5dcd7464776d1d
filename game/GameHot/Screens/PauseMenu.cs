/*
 * Drives the pause panel and the leave question nested under it, using the active flags of those
 * two objects as its only open or closed state. The constructor wires the buttons once through the
 * boundary's guard; after that the owner calls Open, Close and Back. A switch click changes the
 * stored progress, saves it, applies it to the audio and redraws the labels from the same data, so
 * no copy of the settings is kept here.
 */
using Engine.Scene;
using Engine.UI;

namespace GameHot.Screens;

/// <summary>
/// The board's pause panel: the sound and music switches (kept in the stored progress), resume, and leaving the
/// level, which asks first because the attempt is lost.
/// </summary>
public sealed class PauseMenu
{
    private readonly GameContext _ctx;
    private readonly SceneObject _panel;
    private readonly SceneObject _confirm;
    private readonly TextLabel _sound;
    private readonly TextLabel _music;

    /// <summary>
    /// Needs widgets that are already bound, since their fields are read and their clicks hooked up
    /// here. The labels are not filled yet; Open does that.
    /// </summary>
    public PauseMenu(GameContext ctx, Widgets widgets)
    {
        _ctx = ctx;
        _panel = widgets.Panel;
        _confirm = widgets.Confirm;
        _sound = widgets.SoundText;
        _music = widgets.MusicText;
        var guard = ctx.Boundary;
        Ui.OnClick(widgets.Sound, guard.Guard(() => Switch(sound: true), "pause sound"));
        Ui.OnClick(widgets.Music, guard.Guard(() => Switch(sound: false), "pause music"));
        Ui.OnClick(widgets.Resume, guard.Guard(Close, "pause resume"));
        Ui.OnClick(widgets.Leave, guard.Guard(() => _confirm.SetActive(true), "pause leave"));
        Ui.OnClick(widgets.Yes, guard.Guard(ctx.ShowMap, "pause leave yes"));
        Ui.OnClick(widgets.No, guard.Guard(() => _confirm.SetActive(false), "pause leave no"));
    }

    /// <summary>The panel's widgets in the board's template.</summary>
    public sealed class Widgets
    {
        [Widget("Pause")] public SceneObject Panel = null!;
        [Widget("Pause/Confirm")] public SceneObject Confirm = null!;
        [Widget("Pause/Panel/Sound")] public Button Sound = null!;
        [Widget("Pause/Panel/Sound/Text")] public TextLabel SoundText = null!;
        [Widget("Pause/Panel/Music")] public Button Music = null!;
        [Widget("Pause/Panel/Music/Text")] public TextLabel MusicText = null!;
        [Widget("Pause/Panel/Resume")] public Button Resume = null!;
        [Widget("Pause/Panel/Leave")] public Button Leave = null!;
        [Widget("Pause/Confirm/Panel/Yes")] public Button Yes = null!;
        [Widget("Pause/Confirm/Panel/No")] public Button No = null!;
    }

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>
    /// Labels are redrawn on each opening because the stored settings are read only then and after
    /// a switch. The question is hidden before the panel shows, so the menu starts on its switches.
    /// </summary>
    public void Open()
    {
        Refresh();
        _confirm.SetActive(false);
        _panel.SetActive(true);
    }

    public void Close()
    {
        _confirm.SetActive(false);
        _panel.SetActive(false);
    }

    /// <summary>Escape: the question closes first, then the panel.</summary>
    public void Back()
    {
        if (_confirm.ActiveSelf)
        {
            _confirm.SetActive(false);
        }
        else
        {
            Close();
        }
    }

    /// <summary>
    /// Flips one setting: true for sound, false for music. With sound on and music off,
    /// Switch(true) leaves both off, and Apply still receives both values.
    /// </summary>
    private void Switch(bool sound)
    {
        var data = _ctx.Progress.Data;
        if (sound)
        {
            data.SoundOn = !data.SoundOn;
        }
        else
        {
            data.MusicOn = !data.MusicOn;
        }

        _ctx.Progress.Save();
        _ctx.Audio.Apply(data.SoundOn, data.MusicOn);
        Refresh();
    }

    private void Refresh()
    {
        var data = _ctx.Progress.Data;
        _sound.Text = data.SoundOn ? "Sound: on" : "Sound: off";
        _music.Text = data.MusicOn ? "Music: on" : "Music: off";
    }
}
