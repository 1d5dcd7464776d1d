using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Log;
using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// What the device remembers about starting each version: the failed starts in a row of the version that runs,
/// the last version that started well, the versions marked bad, and the files an update replaced of the last
/// good version, kept beside the downloads ("bundle.kept/VERSION/") so that version can run again. Every change
/// is written atomically; going back is journalled first, so a start killed halfway finishes it the next time.
/// </summary>
public sealed class StartHealth
{
    /// <summary>How many bytes of replaced files are kept at most; beyond it the last good version cannot come back.</summary>
    public const long KeptBudgetBytes = 64L * 1024 * 1024;

    /// <summary>Failed starts in a row that mark a version bad.</summary>
    public const int FailedStartsToMarkBad = 2;

    private const string StateFile = "starts.json";
    private const string RecordCopy = "version.txt";

    private readonly string _downloads;
    private readonly EngineLog _log;

    private StartHealth(string downloads, EngineLog log)
    {
        _downloads = downloads;
        _log = log;
        KeptRoot = downloads + ".kept";
    }

    /// <summary>Where the replaced files are kept, one folder per version, with this record beside them.</summary>
    public string KeptRoot { get; }

    /// <summary>The last version that started well, or none.</summary>
    public string? Good { get; private set; }

    /// <summary>The version whose files are being put back, while that is under way.</summary>
    public string? Restoring { get; private set; }

    public HashSet<string> Bad { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> FailedStarts { get; } = new(StringComparer.Ordinal);

    // Bytes kept so far for the version being kept.
    private long _keptBytes;

    /// <summary>The record of the download location <paramref name="downloads"/>; a missing or unreadable one is empty.</summary>
    public static StartHealth Read(string downloads, EngineLog log)
    {
        var health = new StartHealth(downloads, log);
        var file = Path.Combine(health.KeptRoot, StateFile);
        try
        {
            if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject o)
            {
                health.Good = (string?)o["good"];
                health.Restoring = (string?)o["restoring"];
                foreach (var v in o["bad"] as JsonArray ?? new JsonArray())
                {
                    health.Bad.Add((string)v!);
                }

                foreach (var (v, n) in o["failed"] as JsonObject ?? new JsonObject())
                {
                    health.FailedStarts[v] = (int)n!;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // A damaged record only forgets what went well: the next good start writes it again.
            log.Warning($"The record of starts {file} cannot be read ({ex.Message}); it starts afresh.");
        }

        return health;
    }

    public bool IsBad(string? version) => version is not null && Bad.Contains(version);

    /// <summary>Whether the files of <paramref name="version"/> are kept, so that it can run again.</summary>
    public bool HasKept(string version) => File.Exists(Path.Combine(KeptRoot, version, RecordCopy));

    /// <summary>A start of <paramref name="version"/> begins: counted as failed until it proves well.</summary>
    public int BeginStart(string version)
    {
        var failed = FailedStarts.GetValueOrDefault(version) + 1;
        FailedStarts[version] = failed;
        Save();
        return failed;
    }

    /// <summary>
    /// A start of <paramref name="version"/> that reached the game and ended in order before it proved itself (the
    /// player closed the game at once): it is taken back, being no fault of the version.
    /// </summary>
    public void TakeBackStart(string version)
    {
        var failed = FailedStarts.GetValueOrDefault(version) - 1;
        if (failed > 0)
        {
            FailedStarts[version] = failed;
        }
        else
        {
            FailedStarts.Remove(version);
        }

        Save();
    }

    /// <summary><paramref name="version"/> started well: it is the last good version, and older kept files go.</summary>
    public void StartedWell(string version)
    {
        FailedStarts.Remove(version);
        var before = Good;
        Good = version;
        Save();
        if (!string.Equals(before, version, StringComparison.Ordinal))
        {
            DropKeptExcept(null);
        }
    }

    /// <summary>
    /// An update replaces the files of <paramref name="good"/>, held at <paramref name="recordFile"/>: its record is
    /// copied aside first, and kept files of any other version go.
    /// </summary>
    public void BeginKeeping(string good, string recordFile)
    {
        DropKeptExcept(good);
        var folder = Path.Combine(KeptRoot, good);
        Directory.CreateDirectory(folder);
        _keptBytes = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var copy = Path.Combine(folder, RecordCopy);
        if (!File.Exists(copy))
        {
            AtomicFile.WriteAllBytes(copy, File.ReadAllBytes(recordFile));
        }
    }

    /// <summary>
    /// The downloaded file <paramref name="relativePath"/> of <paramref name="good"/> is about to be replaced: it is
    /// moved aside (a rename, nothing copied) unless an earlier, interrupted update kept it already. Over the budget
    /// nothing more is kept and what was is dropped, since a partial set cannot run.
    /// </summary>
    public void KeepReplaced(string good, string relativePath, bool copy = false)
    {
        var file = _downloads + "/" + relativePath;
        var kept = Path.Combine(KeptRoot, good, relativePath);
        if (!File.Exists(file) || File.Exists(kept) || !HasKept(good))
        {
            return;
        }

        var length = new FileInfo(file).Length;
        if (_keptBytes + length > KeptBudgetBytes)
        {
            _log.Warning($"The replaced files of version {good} exceed the {KeptBudgetBytes / (1024 * 1024)} MB kept for going back; it cannot run again if the new version fails.");
            DropKeptExcept(null);
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        if (copy)
        {
            // The copy stays in place until its replacement is renamed over it.
            var temp = Formats.Storage.AtomicFile.TempPathFor(kept);
            File.Copy(file, temp, overwrite: true);
            File.Move(temp, kept);
        }
        else
        {
            File.Move(file, kept);
        }

        _keptBytes += length;
    }

    /// <summary>
    /// Puts the kept files of <paramref name="good"/> back into the download location and its record with them,
    /// having marked <paramref name="failed"/> bad. Journalled: a start killed halfway does the rest next time.
    /// </summary>
    public void GoBack(string failed, string good, string recordFile)
    {
        Bad.Add(failed);
        FailedStarts.Remove(failed);
        Restoring = good;
        Save();
        FinishGoingBack(recordFile);
    }

    /// <summary>Ends a going back that a killed start left under way; true when one was.</summary>
    public bool FinishGoingBack(string recordFile)
    {
        if (Restoring is not { } good)
        {
            return false;
        }

        var folder = Path.Combine(KeptRoot, good);
        var record = Path.Combine(folder, RecordCopy);
        if (File.Exists(record))
        {
            foreach (var kept in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
            {
                var relative = Path.GetRelativePath(folder, kept).Replace('\\', '/');
                if (relative == RecordCopy)
                {
                    continue;
                }

                var target = _downloads + "/" + relative;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(kept, target, overwrite: true);
            }

            // The record last: until it is back, the next start would finish this anew.
            AtomicFile.WriteAllBytes(recordFile, File.ReadAllBytes(record));
        }

        Directory.Delete(folder, recursive: true);
        Restoring = null;
        Good = good;
        Save();
        return true;
    }

    private void DropKeptExcept(string? version)
    {
        if (!Directory.Exists(KeptRoot))
        {
            return;
        }

        foreach (var folder in Directory.EnumerateDirectories(KeptRoot))
        {
            if (!string.Equals(Path.GetFileName(folder), version, StringComparison.Ordinal))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        _keptBytes = 0;
    }

    private void Save()
    {
        var failed = new JsonObject();
        foreach (var (v, n) in FailedStarts)
        {
            failed[v] = n;
        }

        var state = new JsonObject
        {
            ["good"] = Good,
            ["restoring"] = Restoring,
            ["bad"] = new JsonArray(Bad.Order(StringComparer.Ordinal).Select(v => (JsonNode?)v).ToArray()),
            ["failed"] = failed,
        };
        Directory.CreateDirectory(KeptRoot);
        AtomicFile.WriteAllText(Path.Combine(KeptRoot, StateFile), state.ToJsonString());
    }
}
