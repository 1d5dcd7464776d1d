using Engine.Scene;
using Engine.UI;
using GameHot.Services;

namespace GameHot.Screens;

/// <summary>
/// The map's name panel: the leaderboard name typed on an on-screen keyboard of ASCII letters and digits (the
/// case key switches the letters) or on the real keyboard (letters and digits, Backspace, Enter for OK, Escape
/// for Cancel), kept in the stored progress once OK is pressed; Cancel keeps the old name.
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

    public NameEntry(GameContext ctx, Widgets widgets)
    {
        _ctx = ctx;
        _panel = widgets.Panel;
        _value = widgets.Value;
        _button = widgets.NameText;
        _case = widgets.CaseText;
        var guard = ctx.Boundary;
        _letters = new (char, TextLabel)[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            _letters[i] = (key, widgets.KeyTexts[i]);
            Ui.OnClick(widgets.Keys[i], guard.Guard(() => Type(_lower ? char.ToLowerInvariant(key) : key), "name key"));
        }

        Ui.OnClick(widgets.Case, guard.Guard(SwitchCase, "name case"));
        Ui.OnClick(widgets.Delete, guard.Guard(Delete, "name delete"));
        Ui.OnClick(widgets.Ok, guard.Guard(Accept, "name ok"));
        Ui.OnClick(widgets.Cancel, guard.Guard(Close, "name cancel"));
        Ui.OnClick(widgets.Name, guard.Guard(Open, "name open"));
        ShowName();
    }

    /// <summary>The panel's widgets in the map's template; the keys' paths come from the key list.</summary>
    public sealed class Widgets
    {
        [Widget("NamePanel")] public SceneObject Panel = null!;
        [Widget("NamePanel/Panel/Field/Value")] public TextLabel Value = null!;
        [Widget("Name")] public Button Name = null!;
        [Widget("Name/Text")] public TextLabel NameText = null!;
        [Widget("NamePanel/Panel/Case")] public Button Case = null!;
        [Widget("NamePanel/Panel/Case/Text")] public TextLabel CaseText = null!;
        [Widget("NamePanel/Panel/Del")] public Button Delete = null!;
        [Widget("NamePanel/Panel/Ok")] public Button Ok = null!;
        [Widget("NamePanel/Panel/Cancel")] public Button Cancel = null!;
        public Button[] Keys = null!;
        public TextLabel[] KeyTexts = null!;
    }

    /// <summary>Binds the panel's widgets through <paramref name="binder"/>; what is missing is reported by its check.</summary>
    public static Widgets Bind(WidgetBinder binder)
    {
        var widgets = binder.Add(new Widgets());
        widgets.Keys = new Button[Keys.Length];
        widgets.KeyTexts = new TextLabel[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            var path = "NamePanel/Panel/K" + Keys[i];
            widgets.Keys[i] = binder.Need<Button>(path);
            widgets.KeyTexts[i] = binder.Need<TextLabel>(path + "/Text");
        }

        return widgets;
    }

    /// <summary>
    /// Takes the real keyboard while the panel is open, for as long as <paramref name="owner"/> lives: typed
    /// letters and digits, Backspace, Enter as OK. Other characters are used up unseen, so no key reaches the
    /// screen below an open panel by typing.
    /// </summary>
    public void Listen(Component owner)
    {
        var keys = KeyRouter.Of(owner.Runtime);
        keys.AddText(owner, c =>
        {
            if (!IsOpen)
            {
                return false;
            }

            _ctx.Boundary.Run(() => Type(c), "name typed");
            return true;
        });
        keys.Add(owner, key =>
        {
            if (!IsOpen || key is not (UiKey.Enter or UiKey.Backspace))
            {
                return false;
            }

            _ctx.Boundary.Run(key == UiKey.Enter ? Accept : Delete, "name key");
            return true;
        });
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
