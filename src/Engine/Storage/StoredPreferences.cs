using System.Text.Json;
using Engine.Log;
using Formats.Settings;
using Formats.Storage;

namespace Engine.Storage;

/// <summary>
/// The application's key-value store of texts, kept as a JSON object in one file of the writable data
/// directory. Every change is written at once and atomically. A file that cannot be read is never
/// overwritten silently: it is moved aside with an error line, and the store starts empty. A save that fails
/// (a full or read-only disk) leaves the file as it was and is logged; the values stay in memory for this run
/// and the next change tries again.
/// </summary>
public sealed class StoredPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _saveFailing;

    public StoredPreferences(string filePath, EngineLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? string.Empty;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    // A name no earlier unreadable copy has taken: each one is kept.
    private string AsideName()
    {
        var stamp = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = stamp + "-" + n;
        }

        return aside;
    }

    /// <summary>Writes the values to the file; true when they are on it. Never throws for a disk that refuses them.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures: a game that stores a value each frame must not fill the log with them.
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Error($"Stored preferences {FilePath} could not be saved ({ex.Message}); the file keeps its earlier content, "
                    + "and changes are kept for this run and saved with the next one that succeeds.");
            }

            return false;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _log.Info($"Stored preferences {FilePath} are saved again.");
        }

        return true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(PackageSettings.WithoutByteOrderMark(File.ReadAllBytes(FilePath)).Span)
                ?? throw new JsonException("the file holds null");
            foreach (var (key, value) in values)
            {
                _values[key] = value ?? string.Empty;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = AsideName();
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                _log.Error($"Stored preferences {FilePath} could not be read ({ex.Message}); kept as {aside}, starting empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Stored preferences {FilePath} could not be read and could not be moved aside.", ex);
            }
        }
    }
}
