using Engine.Storage;

namespace Desktop.NativeSide;

/// <summary>Remembers in the native side's store that the player agreed; a refusal is not kept, so the next run asks again.</summary>
internal sealed class ConsentMemory
{
    private const string AgreedKey = "consent.agreed";
    private const string TimeKey = "consent.time";
    private readonly StoredPreferences _store;

    public ConsentMemory(StoredPreferences store) => _store = store;

    public bool HasAgreed => _store.GetString(AgreedKey) == "true";

    public void RememberAgreement(DateTimeOffset when)
    {
        _store.SetString(TimeKey, when.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        _store.SetString(AgreedKey, "true");
    }
}
