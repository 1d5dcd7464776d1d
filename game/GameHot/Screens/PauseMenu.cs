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

    public PauseMenu(GameContext ctx, SceneObject root)
    {
        _ctx = ctx;
        _panel = Ui.NeedObject(root, "Pause");
        _confirm = Ui.NeedObject(root, "Pause/Confirm");
        _sound = Ui.Need<TextLabel>(root, "Pause/Panel/Sound/Text");
        _music = Ui.Need<TextLabel>(root, "Pause/Panel/Music/Text");
        var guard = ctx.Boundary;
        Ui.OnClick(root, "Pause/Panel/Sound", guard.Guard(() => Switch(sound: true), "pause sound"));
        Ui.OnClick(root, "Pause/Panel/Music", guard.Guard(() => Switch(sound: false), "pause music"));
        Ui.OnClick(root, "Pause/Panel/Resume", guard.Guard(Close, "pause resume"));
        Ui.OnClick(root, "Pause/Panel/Leave", guard.Guard(() => _confirm.SetActive(true), "pause leave"));
        Ui.OnClick(root, "Pause/Confirm/Panel/Yes", guard.Guard(ctx.ShowMap, "pause leave yes"));
        Ui.OnClick(root, "Pause/Confirm/Panel/No", guard.Guard(() => _confirm.SetActive(false), "pause leave no"));
    }

    public bool IsOpen => _panel.ActiveSelf;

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
