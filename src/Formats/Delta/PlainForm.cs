using System.Globalization;
using Formats.Bundles;

namespace Formats.Delta;

/// <summary>
/// The plain content a patch works on and how the served file is rebuilt from it: "raw" (the served file is
/// its own plain content), "b1" (a format 1 bundle: the deciphered content) and "b2:&lt;L&gt;" (a format 2
/// bundle at zstd level L: the deciphered, decompressed content). Rebuilding is byte exact because bundles
/// are written only this way.
/// </summary>
public static class PlainForm
{
    public const string Raw = "raw";
    public const string Bundle1 = "b1";
    public const string Bundle2Prefix = "b2:";

    /// <summary>The form of format 2 bundles at <paramref name="level"/>.</summary>
    public static string Bundle2(int level) => Bundle2Prefix + level.ToString(CultureInfo.InvariantCulture);

    public static bool IsValid(string? form) => form is Raw or Bundle1 || Level(form) > 0;

    /// <summary>The served file's form: a bundle's by its header, anything else "raw".</summary>
    public static string FormOf(ReadOnlySpan<byte> servedFile)
    {
        if (BundleFormat.HeaderProblem(servedFile) is not null)
        {
            return Raw;
        }

        return servedFile[4] == BundleFormat.Format1 ? Bundle1 : Bundle2(servedFile[6]);
    }

    /// <summary>The plain content of a served file.</summary>
    /// <exception cref="InvalidDataException">A bundle that cannot be opened under <paramref name="key"/>.</exception>
    public static byte[] Open(ReadOnlySpan<byte> servedFile, byte[] key)
    {
        if (FormOf(servedFile) == Raw)
        {
            return servedFile.ToArray();
        }

        return BundleFile.Open(servedFile, key, out var problem) ?? throw new InvalidDataException("The bundle cannot be opened: " + problem);
    }

    /// <summary>The served file of <paramref name="plain"/> in <paramref name="form"/>.</summary>
    public static byte[] Rebuild(ReadOnlySpan<byte> plain, string form, byte[] key)
    {
        if (form == Raw)
        {
            return plain.ToArray();
        }

        if (form == Bundle1)
        {
            return BundleWriter.Encipher1(plain, key);
        }

        var level = Level(form);
        return level > 0 ? BundleWriter.Encipher2(plain, level, key) : throw new ArgumentException($"The form \"{form}\" is not known.", nameof(form));
    }

    /// <summary>The zstd level of a "b2:&lt;L&gt;" form; 0 for any other text.</summary>
    private static int Level(string? form)
    {
        if (form is null || !form.StartsWith(Bundle2Prefix, StringComparison.Ordinal))
        {
            return 0;
        }

        var digits = form.AsSpan(Bundle2Prefix.Length);
        return digits.Length is 1 or 2 && digits[0] != '0'
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            && level is >= Zstd.MinLevel and <= Zstd.MaxLevel ? level : 0;
    }
}
