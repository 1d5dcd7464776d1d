using Engine;

namespace Match.Tools;

/// <summary>Small helpers of the request parameters: the one-time nonce.</summary>
public class GameTools
{
    private const string HexDigits = "0123456789abcdef";

    public GameTools()
    {
    }

    /// <summary>
    /// A random identifier in the lowercase textual form of a version 4 UUID, drawn from the engine's shared
    /// generator: xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx with y one of 8, 9, a, b.
    /// </summary>
    public static string GenerateUUID()
    {
        var random = EngineRuntime.HasCurrent ? EngineRuntime.Current.Random : Random.Shared;
        var s = new string[36];
        for (var i = 0; i < 36; i++)
        {
            s[i] = HexDigits.Substring(random.Next(0, 16), 1);
        }

        s[14] = "4";
        s[19] = HexDigits.Substring((ConvertToInt(s[19]) & 0x3) | 0x8, 1);
        s[8] = s[13] = s[18] = s[23] = "-";
        return GetConnectString(s);
    }

    private static string GetConnectString(string[] strs) => string.Concat(strs);

    // Digits (and anything at or below '`') parse as decimal; lowercase hex letters count from 'a' = 10.
    private static int ConvertToInt(string value)
    {
        var c = value[0];
        if (c <= 96)
        {
            return int.Parse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        }

        return c - 87;
    }
}
