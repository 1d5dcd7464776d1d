using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Desktop.NativeSide;

/// <summary>
/// Identifiers of this installation, derived from the machine's identity and an application salt, so they stay
/// the same across runs but never reveal the machine identifier itself. Without a readable machine identity a
/// random one is made once and kept in the native side's store.
/// </summary>
internal sealed class MachineIdentity
{
    private const string Salt = "com.qeto.drumo/desktop-native-side";
    private const string FallbackKey = "machine.fallbackId";
    private readonly string _machineId;

    public MachineIdentity(IEnumerable<string> machineIdFiles, StoredPreferences store)
    {
        _machineId = machineIdFiles.Select(ReadIdentity).FirstOrDefault(id => id.Length > 0) ?? Fallback(store);
    }

    /// <summary>The device identifier: 32 lowercase hexadecimal characters.</summary>
    public string DeviceId => Derive("device_id");

    /// <summary>Another stable identifier for <paramref name="purpose"/> (the outside SDKs' own ids).</summary>
    public string Derive(string purpose)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Salt + "\n" + purpose + "\n" + _machineId));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    private static string ReadIdentity(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static string Fallback(StoredPreferences store)
    {
        var id = store.GetString(FallbackKey);
        if (id.Length == 0)
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            store.SetString(FallbackKey, id);
        }

        return id;
    }
}
