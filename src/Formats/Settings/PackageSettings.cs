using System.Text.Json;
using Formats.Storage;

namespace Formats.Settings;

/// <summary>
/// The build settings shipped in the package area as "settings.json": one JSON object of text values
/// (server addresses, agreement page host, content key, signing word, webhook address, keys). Overrides
/// (command line, environment) are laid over the file. A malformed file is an error naming the file.
/// </summary>
public sealed class PackageSettings
{
    public const string FileName = ContentPaths.SettingsFileName;

    private readonly Dictionary<string, string> _values;

    public PackageSettings(IReadOnlyDictionary<string, string>? values = null, string? source = null)
    {
        _values = new Dictionary<string, string>(values ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        Source = source ?? "(built in)";
    }

    /// <summary>Where the values came from, for error messages.</summary>
    public string Source { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>Reads "settings.json" from <paramref name="packageArea"/>; a missing file gives empty settings.</summary>
    public static PackageSettings Load(string packageArea)
    {
        var path = Path.Combine(packageArea, FileName);
        if (!File.Exists(path))
        {
            return new PackageSettings(source: path + " (missing)");
        }

        return LoadFile(path);
    }

    /// <summary>Reads the settings file <paramref name="path"/>, which must exist.</summary>
    /// <exception cref="InvalidDataException">The file is not one JSON object of text, number or truth values.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static PackageSettings LoadFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(File.ReadAllBytes(path)));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"Settings file {path} must hold one JSON object.");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    _ => throw new InvalidDataException($"Settings file {path}: \"{member.Name}\" must be a text, number or truth value."),
                };
            }

            return new PackageSettings(values, path);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Settings file {path} is not valid JSON: {ex.Message}", ex);
        }
    }

    // Editors on some systems save UTF-8 with a byte-order mark, which the JSON reader does not accept.
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    public string Get(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Length > 0 ? v : defaultValue;

    public string? Find(string key) => _values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    /// <summary>A value that must be set; its absence is an error naming the key and the file.</summary>
    public string Require(string key) =>
        Find(key) ?? throw new InvalidDataException($"The build setting \"{key}\" is missing from {Source}.");

    public bool GetBool(string key, bool defaultValue) =>
        Find(key) is { } v ? v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1" : defaultValue;

    /// <summary>These settings with <paramref name="overrides"/> laid over them.</summary>
    public PackageSettings With(IReadOnlyDictionary<string, string> overrides)
    {
        var merged = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (k, v) in overrides)
        {
            merged[k] = v;
        }

        return new PackageSettings(merged, Source + " with overrides");
    }

    /// <summary>Saves the settings as a JSON object, atomically (the Publisher and the default run write it).</summary>
    public void Save(string packageArea)
    {
        var json = JsonSerializer.Serialize(
            new SortedDictionary<string, string>(_values, StringComparer.Ordinal),
            new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(Path.Combine(packageArea, FileName), json + "\n");
    }
}
