using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using QNModel;

namespace AssetBundleFramework;

/// <summary>File digests for the update, and the version-file model text offered to the game code.</summary>
public class VersionHelper
{
    public VersionHelper()
    {
    }

    /// <summary>The digest of a file's whole content, 32 lowercase hexadecimal characters (as <see cref="MD5Helper.FileMD5"/>).</summary>
    public static string GetMd5Val(string path) => Convert.ToHexStringLower(MD5Helper.HashFile(path));

    /// <summary>
    /// Reads "path,md5,version" lines into the model (creating it when the caller's variable holds none); the text
    /// after the last line feed becomes its resVersion. A line with fewer than three fields stops the read.
    /// </summary>
    public static void ParseVersionFile(string txt, [AllowNull, NotNull] ref VersionFileModel versionFile)
    {
        ArgumentNullException.ThrowIfNull(txt);
        var elements = txt.Split('\n');
        versionFile ??= new VersionFileModel();
        for (var i = 0; i < elements.Length - 1; i++)
        {
            var element = elements[i];
            if (element.Length == 0)
            {
                continue;
            }

            var fields = element.Split(',');
            if (fields.Length < 3)
            {
                Debug.LogError("Can not parse last update file with content " + element);
                return;
            }

            versionFile.files[fields[0]] = new VersionFileInfo(fields[1], fields[2]);
        }

        versionFile.resVersion = elements[^1];
    }

    /// <summary>
    /// Writes the model as "path,md5,version" lines in the order the paths were first added, then resVersion. No
    /// header line: what this writes, <see cref="ParseVersionFile"/> reads back as it was.
    /// </summary>
    public static string ConvertVersionFileToString(VersionFileModel versionFile)
    {
        ArgumentNullException.ThrowIfNull(versionFile);
        var text = new StringBuilder();
        foreach (var (path, info) in versionFile.files)
        {
            RefuseSeparators(path);
            RefuseSeparators(info.md5);
            RefuseSeparators(info.version);
            text.AppendFormat(CultureInfo.InvariantCulture, "{0},{1},{2}\n", path, info.md5, info.version);
        }

        if (versionFile.resVersion.Contains('\n'))
        {
            throw new ArgumentException($"The resVersion \"{versionFile.resVersion}\" holds a line feed and would not read back.", nameof(versionFile));
        }

        text.Append(versionFile.resVersion);
        return text.ToString();
    }

    private static void RefuseSeparators(string value)
    {
        if (value.Contains('\n') || value.Contains(','))
        {
            throw new ArgumentException($"\"{value}\" holds a line feed or a comma and would not read back.", nameof(value));
        }
    }
}
