namespace GameHot.Services;

/// <summary>
/// The boosters' prices and the player's stock of them, which lives in the stored progress: a purchase takes the
/// coins and adds the booster in one change, and every change is saved at once, so a kill loses neither.
/// </summary>
public sealed class BoosterShop
{
    /// <summary>The moves one extra-move pack adds.</summary>
    public const int MovesPerPack = 3;

    private readonly ProgressStore _store;

    public BoosterShop(ProgressStore store) => _store = store;

    public static int PriceOf(Booster booster) => booster switch
    {
        Booster.Hammer => 60,
        Booster.Shuffle => 40,
        Booster.ExtraMoves => 80,
        _ => throw new ArgumentOutOfRangeException(nameof(booster), booster, "No such booster."),
    };

    public static string NameOf(Booster booster) => booster switch
    {
        Booster.Hammer => "Hammer",
        Booster.Shuffle => "Shuffle",
        Booster.ExtraMoves => $"+{MovesPerPack} moves",
        _ => throw new ArgumentOutOfRangeException(nameof(booster), booster, "No such booster."),
    };

    public int CountOf(Booster booster) => Count(_store.Data, booster);

    public bool CanAfford(Booster booster) => _store.Data.Coins >= PriceOf(booster);

    /// <summary>One more of <paramref name="booster"/> for its price; false (nothing changes) when the coins do not reach.</summary>
    public bool TryBuy(Booster booster)
    {
        var data = _store.Data;
        var price = PriceOf(booster);
        if (data.Coins < price)
        {
            return false;
        }

        data.Coins -= price;
        Set(data, booster, Count(data, booster) + 1);
        _store.Save();
        return true;
    }

    /// <summary>Takes one <paramref name="booster"/> out of the stock; false when there is none.</summary>
    public bool TryUse(Booster booster)
    {
        var data = _store.Data;
        var count = Count(data, booster);
        if (count <= 0)
        {
            return false;
        }

        Set(data, booster, count - 1);
        _store.Save();
        return true;
    }

    private static int Count(ProgressData data, Booster booster) => booster switch
    {
        Booster.Hammer => data.Hammers,
        Booster.Shuffle => data.Shuffles,
        Booster.ExtraMoves => data.ExtraMoves,
        _ => throw new ArgumentOutOfRangeException(nameof(booster), booster, "No such booster."),
    };

    private static void Set(ProgressData data, Booster booster, int count)
    {
        switch (booster)
        {
            case Booster.Hammer:
                data.Hammers = count;
                break;
            case Booster.Shuffle:
                data.Shuffles = count;
                break;
            case Booster.ExtraMoves:
                data.ExtraMoves = count;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(booster), booster, "No such booster.");
        }
    }
}
