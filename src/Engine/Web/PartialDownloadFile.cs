using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>
/// Where a large download streams its body, kept when the download breaks off so a later attempt (in this run or
/// the next) can ask for the rest only. Two files in a folder of their own, named after the download's key:
/// NAME.part with the bytes received so far, and NAME.meta with the address and the validator (ETag or
/// Last-Modified) the bytes were sent under. A part without a usable record is never resumed.
/// </summary>
public sealed class PartialDownloadFile
{
    /// <summary>A download that broke off after more than this many bytes keeps them for the next attempt.</summary>
    public const long KeptAfterBytes = 1024 * 1024;

    private const string DataExtension = ".part";
    private const string MetaExtension = ".meta";

    /// <summary>The partial file of the download known as <paramref name="key"/> (a relative path, say) in <paramref name="directory"/>.</summary>
    public PartialDownloadFile(string directory, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(key);
        Directory = Path.GetFullPath(directory);
        _key = key;
    }

    private readonly string _key;
    private string? _name;

    public string Directory { get; }

    /// <summary>The file name both files share (without extension), the same for the same key in every run.</summary>
    /// <remarks>Made when first asked for: a chain of small downloads that never needs its partial files pays nothing.</remarks>
    public string Name => _name ??= NameFor(_key);

    /// <summary>The bytes received so far; the whole body once a download has succeeded.</summary>
    public string DataPath => Path.Combine(Directory, Name + DataExtension);

    public string MetaPath => Path.Combine(Directory, Name + MetaExtension);

    /// <summary>The file name <paramref name="key"/> is kept under: keys are paths, names must be flat.</summary>
    public static string NameFor(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 12));

    /// <summary>
    /// Removes the partial files in <paramref name="directory"/> except those of <paramref name="keepKeys"/>,
    /// and the folder itself once it is empty. Only this class's own names are touched; what cannot be removed
    /// stays for the next time.
    /// </summary>
    public static void Sweep(string directory, IEnumerable<string>? keepKeys = null)
    {
        if (!System.IO.Directory.Exists(directory))
        {
            return;
        }

        var keep = new HashSet<string>(keepKeys?.Select(NameFor) ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
        try
        {
            foreach (var file in System.IO.Directory.EnumerateFiles(directory))
            {
                var name = Path.GetFileName(file);
                var extension = Path.GetExtension(name);
                if ((extension == DataExtension || extension == MetaExtension) && !keep.Contains(Path.GetFileNameWithoutExtension(name)))
                {
                    TryDelete(file);
                }
            }

            if (!System.IO.Directory.EnumerateFileSystemEntries(directory).Any())
            {
                System.IO.Directory.Delete(directory);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Forgets the kept bytes and their record.</summary>
    public void Discard()
    {
        TryDelete(MetaPath);
        TryDelete(DataPath);
    }

    /// <summary>The body has been moved into place: its record goes too.</summary>
    public void Completed() => TryDelete(MetaPath);

    /// <summary>
    /// What can be resumed for <paramref name="url"/>: the validator and how many bytes are kept, or null (and the
    /// files are removed) when the record is missing, damaged, for another address or does not fit the bytes.
    /// </summary>
    internal (string Validator, long Kept)? FindResumable(string url)
    {
        if (!File.Exists(MetaPath))
        {
            return null;
        }

        try
        {
            var lines = File.ReadAllText(MetaPath).Split('\n');
            var kept = File.Exists(DataPath) ? new FileInfo(DataPath).Length : 0;
            if (lines.Length >= 3 && lines[0] == url && lines[1].Length > 0
                && long.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var total)
                && kept > KeptAfterBytes && kept < total)
            {
                return (lines[1], kept);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        Discard();
        return null;
    }

    /// <summary>
    /// Records what the bytes about to be written belong to, before any of them: a run killed in the middle finds
    /// the record. Without a validator nothing is recorded, and the bytes cannot be resumed.
    /// </summary>
    internal void Record(string url, string? validator, long? total)
    {
        if (validator is null || total is null || url.Contains('\n', StringComparison.Ordinal) || validator.Contains('\n', StringComparison.Ordinal))
        {
            TryDelete(MetaPath);
            return;
        }

        System.IO.Directory.CreateDirectory(Directory);
        var temp = Path.Combine(Directory, Name + ".new" + MetaExtension);
        File.WriteAllText(temp, url + "\n" + validator + "\n" + total.Value.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temp, MetaPath, overwrite: true);
    }

    /// <summary>After a broken-off download: keeps the bytes when there are enough of them and a record, else removes both.</summary>
    internal void KeepOrDiscard(long received)
    {
        if (received <= KeptAfterBytes || !File.Exists(MetaPath))
        {
            Discard();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
