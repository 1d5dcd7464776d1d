/*
 * Turns taps on three board buttons into using or buying boosters, and repaints the buttons from
 * the current stock. The constructor binds the buttons, and a tap goes through the guarded handler
 * to Press, which looks at the game and the board view before it spends or buys, then calls
 * Refresh. The hammer is handled in two steps: Press only toggles HammerArmed on the view, and the
 * stock drops later, when the view raises Smashed. Counts, price and game state are read anew on
 * each repaint, so the bar keeps no copy of them.
 */
using System.Globalization;
using Engine.UI;
using GameHot.Rules;
using GameHot.Services;

namespace GameHot.Screens;

/// <summary>
/// The board's boosters: a tap on one the player has uses it, a tap on one they have none of buys one for its
/// price (a second tap uses it, so no coins go by accident). The hammer arms and strikes the next gem tapped;
/// extra moves go in only before the level's first move.
/// </summary>
public sealed class BoosterBar
{
    private static readonly GuiColor Armed = new(1, 0.85f, 0.35f, 1);
    private static readonly GuiColor Idle = GuiColor.White;
    private static readonly GuiColor Spent = new(0.55f, 0.55f, 0.62f, 1);

    private readonly GameContext _ctx;
    private readonly MatchGame _game;
    private readonly BoardView _view;
    private readonly Action<string> _notice;
    /// <summary>
    /// Indexed by the Booster value cast to int. Bind fills a slot and Refresh casts the index
    /// back, so the three boosters must have the values 0 to 2 and be bound before the first
    /// Refresh.
    /// </summary>
    private readonly (Image Image, TextLabel Label)[] _buttons = new (Image, TextLabel)[3];

    public BoosterBar(GameContext ctx, Widgets widgets, MatchGame game, BoardView view, Action<string> notice)
    {
        _ctx = ctx;
        _game = game;
        _view = view;
        _notice = notice;
        Bind(widgets.Hammer, widgets.HammerText, Booster.Hammer);
        Bind(widgets.Shuffle, widgets.ShuffleText, Booster.Shuffle);
        Bind(widgets.Moves, widgets.MovesText, Booster.ExtraMoves);
        // The hammer is paid for at the strike, so arming it and putting it away again costs
        // nothing.
        view.Smashed += () =>
        {
            _ctx.Boosters.TryUse(Booster.Hammer);
            Refresh();
        };
        view.Settled += Refresh;
        Refresh();
    }

    /// <summary>A tap on the booster's button.</summary>
    public void Press(Booster booster)
    {
        var shop = _ctx.Boosters;
        // Outside play, and during autoplay, a tap does nothing at all: no notice and no repaint.
        if (_game.Status != GameStatus.Playing || _ctx.Autoplay)
        {
            return;
        }

        // Tested before the stock, so the guided first move holds back buying as well as using.
        if (_view.IsGuiding)
        {
            _notice("Make the first move first");
        }
        else if (shop.CountOf(booster) == 0)
        {
            Buy(booster);
        }
        else if (booster == Booster.Hammer)
        {
            _view.HammerArmed = !_view.HammerArmed;
            _notice(_view.HammerArmed ? "Tap a gem to smash it" : "Hammer put away");
        }
        else if (booster == Booster.Shuffle)
        {
            // The shuffle is tried first and paid for only when the view accepts it; a refusal
            // leaves the stock as it was.
            if (_view.ShuffleGems())
            {
                shop.TryUse(booster);
            }
            else
            {
                _notice("Wait for the board to settle");
            }
        }
        else if (_game.MovesMade > 0)
        {
            _notice("Extra moves go in before the first move");
        }
        else
        {
            shop.TryUse(booster);
            _game.AddMoves(BoosterShop.MovesPerPack);
            _notice($"+{BoosterShop.MovesPerPack} moves!");
        }

        Refresh();
    }

    private void Buy(Booster booster)
    {
        var price = BoosterShop.PriceOf(booster);
        var name = BoosterShop.NameOf(booster);
        // TryBuy decides whether the purchase happens; price and name are read only for the
        // notices. A purchase does not use the booster, so the next tap finds a count above zero
        // and does.
        if (_ctx.Boosters.TryBuy(booster))
        {
            _notice($"{name} bought for {price} coins: tap it to use it");
        }
        else
        {
            _notice($"{name} costs {price} coins, you have {_ctx.Progress.Data.Coins}");
        }
    }

    /// <summary>The bar's buttons in the board's template.</summary>
    public sealed class Widgets
    {
        [Widget("Boosters/Hammer")] public Button Hammer = null!;
        [Widget("Boosters/Hammer/Text")] public TextLabel HammerText = null!;
        [Widget("Boosters/Shuffle")] public Button Shuffle = null!;
        [Widget("Boosters/Shuffle/Text")] public TextLabel ShuffleText = null!;
        [Widget("Boosters/Moves")] public Button Moves = null!;
        [Widget("Boosters/Moves/Text")] public TextLabel MovesText = null!;
    }

    private void Bind(Button button, TextLabel label, Booster booster)
    {
        Ui.OnClick(button, _ctx.Boundary.Guard(() => Press(booster), "booster " + booster));
        // A button without an Image stops construction here, with its name in the message, instead
        // of failing later in Refresh.
        _buttons[(int)booster] = (button.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException($"The booster button {button.SceneObject.Name} has no Image."), label);
    }

    private void Refresh()
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            var booster = (Booster)i;
            var count = _ctx.Boosters.CountOf(booster);
            var (image, label) = _buttons[i];
            // A count of 2 gives the name and "x2"; a count of 0 at a price of 50 gives the name
            // and "50c".
            var text = BoosterShop.NameOf(booster) + "  " + (count > 0
                ? "x" + count.ToString(CultureInfo.InvariantCulture)
                : BoosterShop.PriceOf(booster).ToString(CultureInfo.InvariantCulture) + "c");
            if (label.Text != text)
            {
                label.Text = text;
            }

            // Colour is only a cue, as Press makes its own checks. An armed hammer wins over the
            // other states, and an empty stock is not greyed because a tap can still buy.
            var usable = booster != Booster.ExtraMoves || _game.MovesMade == 0;
            image.Color = booster == Booster.Hammer && _view.HammerArmed ? Armed : usable && _game.Status == GameStatus.Playing ? Idle : Spent;
        }
    }
}
