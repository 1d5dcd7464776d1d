using Engine.Scene;
using Engine.UI;
using GameHot.Services;

namespace GameHot.Screens;

/// <summary>
/// The map's name panel: the leaderboard name typed on an on-screen keyboard of ASCII letters and digits (the
/// case key switches the letters), kept in the stored progress once OK is pressed; Cancel keeps the old name.
/// </summary>
public sealed class NameEntry
{
    private const string Keys = "0123456789QWERTYUIOPASDFGHJKLZXCVBNM";

    private readonly GameContext _ctx;
    private readonly SceneObject _panel;
    private readonly TextLabel _value;
    private readonly TextLabel _button;
    private readonly TextLabel _case;
    private readonly (char Key, TextLabel Label)[] _letters;
    private string _typed = string.Empty;
    private bool _lower;

    public NameEntry(GameContext ctx, SceneObject root)
    {
        _ctx = ctx;
        _panel = Ui.NeedObject(root, "NamePanel");
        _value = Ui.Need<TextLabel>(root, "NamePanel/Panel/Field/Value");
        _button = Ui.Need<TextLabel>(root, "Name/Text");
        _case = Ui.Need<TextLabel>(root, "NamePanel/Panel/Case/Text");
        var guard = ctx.Boundary;
        _letters = new (char, TextLabel)[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            var path = "NamePanel/Panel/K" + key;
            _letters[i] = (key, Ui.Need<TextLabel>(root, path + "/Text"));
            Ui.OnClick(root, path, guard.Guard(() => Type(_lower ? char.ToLowerInvariant(key) : key), "name key"));
        }

        Ui.OnClick(root, "NamePanel/Panel/Case", guard.Guard(SwitchCase, "name case"));
        Ui.OnClick(root, "NamePanel/Panel/Del", guard.Guard(Delete, "name delete"));
        Ui.OnClick(root, "NamePanel/Panel/Ok", guard.Guard(Accept, "name ok"));
        Ui.OnClick(root, "NamePanel/Panel/Cancel", guard.Guard(Close, "name cancel"));
        Ui.OnClick(root, "Name", guard.Guard(Open, "name open"));
        ShowName();
    }

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>The name the leaderboard gets: the player's own, or one made from the device id.</summary>
    public static string NameFor(GameContext ctx)
    {
        var own = ctx.Progress.Data.PlayerName;
        if (own.Length > 0)
        {
            return own;
        }

        var id = ctx.Native.DeviceId();
        return "Player " + (id.Length >= 4 ? id[^4..] : "0000");
    }

    public void Open()
    {
        _typed = _ctx.Progress.Data.PlayerName;
        _value.Text = _typed;
        _panel.SetActive(true);
    }

    public void Close() => _panel.SetActive(false);

    /// <summary>A typed character; anything but an ASCII letter or digit, or one past the length, is refused.</summary>
    public bool Type(char c)
    {
        if (!PlayerNames.IsAllowed(c) || _typed.Length >= PlayerNames.MaxLength)
        {
            return false;
        }

        _typed += c;
        _value.Text = _typed;
        return true;
    }

    /// <summary>OK (and Enter): an empty name goes back to the device's default.</summary>
    public void Accept()
    {
        _ctx.Progress.Data.PlayerName = PlayerNames.Clean(_typed);
        _ctx.Progress.Save();
        Close();
        ShowName();
    }

    private void Delete()
    {
        if (_typed.Length > 0)
        {
            _typed = _typed[..^1];
            _value.Text = _typed;
        }
    }

    private void SwitchCase()
    {
        _lower = !_lower;
        _case.Text = _lower ? "ABC" : "abc";
        foreach (var (key, label) in _letters)
        {
            label.Text = (_lower ? char.ToLowerInvariant(key) : key).ToString();
        }
    }

    private void ShowName() => _button.Text = "Name: " + NameFor(_ctx);
}
