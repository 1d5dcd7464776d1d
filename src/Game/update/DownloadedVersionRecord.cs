using System.Text;
using Engine.Log;
using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The downloaded version file as a record that must stay true to the disk. It is read like the other lists (a
/// version kept with a trailing carriage return, as a list served with CR LF gives it, is fine), and only a text the
/// reader cannot take is set aside: not text, cut short (it is only ever written whole, ending with a line feed),
/// without its version line, malformed, or naming a path outside the download location or one of the client's own
/// files. Such a file is moved aside rather than read: a record the check cannot read would stop every later boot.
/// </summary>
public static class DownloadedVersionRecord
{
    /// <summary>The name a damaged version file is moved to, beside it (the last one only is kept).</summary>
    public const string AsideName = "version.txt.damaged";

    /// <summary>
    /// The record at <paramref name="file"/>, or none when there is no file. A damaged or unreadable one is moved
    /// aside with an error line in <paramref name="log"/>, and none is returned, as if nothing had been downloaded.
    /// </summary>
    public static ResourceList? Read(string file, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(file))
        {
            return null;
        }

        string? problem;
        ResourceList? list = null;
        try
        {
            problem = Problem(File.ReadAllBytes(file), out list);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
        }

        if (problem is null)
        {
            return list;
        }

        var aside = Path.Combine(Path.GetDirectoryName(file) ?? ".", AsideName);
        try
        {
            File.Move(file, aside, overwrite: true);
            log.Error($"The downloaded version file {file} is damaged ({problem}); it was moved to {aside}, and the downloaded files are checked by their digests instead.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The downloaded version file {file} is damaged ({problem}) and could not be moved aside ({ex.Message}); it is ignored.");
        }

        return null;
    }

    /// <summary>Why <paramref name="bytes"/> are not a downloaded version file, or null (with the list read) when they are one.</summary>
    public static string? Problem(byte[] bytes, out ResourceList? list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        list = null;
        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }

        if (text.Length == 0)
        {
            return "it is empty";
        }

        if (text[^1] != '\n')
        {
            return "it is cut short: the last line has no line feed";
        }

        var firstLine = text[..text.IndexOf('\n')];
        if (!firstLine.StartsWith(ResourceList.VersionKey + ",", StringComparison.Ordinal))
        {
            return "it does not start with its version line";
        }

        try
        {
            ResourceVersion.Parse(firstLine[(ResourceList.VersionKey.Length + 1)..]);
            list = ResourceList.ParseDownloadedVersionFile(text);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            list = null;
            return ex.Message;
        }

        foreach (var entry in list.Files)
        {
            var refused = ContainedPath.Problem(entry.Path) ?? ReservedListPaths.Problem(entry.Path);
            if (refused is not null)
            {
                list = null;
                return $"it lists \"{entry.Path}\": {refused}";
            }
        }

        return null;
    }

    /// <summary>Replaces the record at <paramref name="file"/> atomically with <paramref name="version"/> and the entries in their order.</summary>
    public static void Write(string file, string version, IEnumerable<KeyValuePair<string, string>> entries) =>
        AtomicFile.WriteAllText(file, ResourceList.WriteDownloadedVersionFile(version, entries));
}
