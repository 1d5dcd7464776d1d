/*
 * Turns the content folder and the code files into the sorted asset list that BuildPipeline
 * compiles, plus a separate list of package files that bypass compilation. Scan walks the folder
 * first, then appends the code files, sending both through CheckPath, and looks for bundle-name
 * clashes over the combined list. The first refused path or clash ends the scan with a
 * PublishException, while an unknown extension costs only a warning.
 */
using Engine.Code;
using Formats;
using Formats.Storage;

namespace Publisher.Bundling;

/// <summary>
/// Lists the assets of a build: the content folder's files by extension, plus the code files as
/// "AppRes/Hybrid/NAME.bytes". Refuses paths that the resource lists cannot carry and paths that become
/// the same bundle once lower-cased.
/// </summary>
public static class ContentScanner
{
    public const string PackageFolder = "Package";
    public const string CodeFolder = "AppRes/Hybrid/";

    /// <summary>
    /// Looked up without regard to case, so "Icon.PNG" is a sprite just as "icon.png" is.
    /// </summary>
    private static readonly Dictionary<string, ContentKind> s_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = ContentKind.Template,
        [".scene"] = ContentKind.Scene,
        [".png"] = ContentKind.Sprite,
        [".spriteatlas"] = ContentKind.Atlas,
        [".txt"] = ContentKind.Text,
        [".json"] = ContentKind.Text,
        [".bytes"] = ContentKind.Text,
        [".ttf"] = ContentKind.Font,
        [".otf"] = ContentKind.Font,
        [".wav"] = ContentKind.Sound,
        [".ogg"] = ContentKind.Sound,
        [Fonts.GameFontStep.Extension] = ContentKind.GameFont,
    };

    // Names the server tree already uses for its own files.
    private static readonly string[] s_reserved = { ContentPaths.ManifestBundleName.ToLowerInvariant(), ContentPaths.ResourceListName.ToLowerInvariant(), ContentPaths.OnDemandListName.ToLowerInvariant() };

    public static (IReadOnlyList<ContentItem> Assets, IReadOnlyList<(string Path, string File)> PackageFiles) Scan(
        string contentDirectory, IReadOnlyList<string> codeFiles, PublisherConsole console)
    {
        if (!Directory.Exists(contentDirectory))
        {
            throw new PublishException(contentDirectory, "the content folder does not exist.");
        }

        var items = new List<ContentItem>();
        var packageFiles = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(contentDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(contentDirectory, file).Replace(Path.DirectorySeparatorChar, '/');
            // A leading dot on a folder or file name excludes it and whatever lies beneath, so
            // ".git/x.png" and "a/.tmp.json" are passed over without a warning.
            if (relative.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }

            // Matched by exact case and ahead of the extension lookup, so package files may have
            // any extension and skip CheckPath. The stored path drops the eight characters of
            // "Package/": "Package/a/b.dat" becomes "a/b.dat".
            if (relative.StartsWith(PackageFolder + "/", StringComparison.Ordinal))
            {
                packageFiles.Add((relative[(PackageFolder.Length + 1)..], file));
                continue;
            }

            if (!s_kinds.TryGetValue(Path.GetExtension(relative), out var kind))
            {
                console.Warn($"{relative}: skipped, not a kind of content the Publisher knows.");
                continue;
            }

            CheckPath(relative);
            items.Add(new ContentItem(relative, file, kind));
        }

        foreach (var code in codeFiles)
        {
            if (!File.Exists(code))
            {
                throw new PublishException(code, "the code file does not exist.");
            }

            if (CodeModules.ReadIdentity(File.ReadAllBytes(code)) is null)
            {
                throw new PublishException(code, "not a compiled code module.");
            }

            // The source folder is dropped, so two code files of the same name from different
            // folders get one path and are refused as a clash below.
            var relative = CodeFolder + Path.GetFileName(code) + ".bytes";
            CheckPath(relative);
            items.Add(new ContentItem(relative, code, ContentKind.Text));
        }

        // Ordinal sorting makes the order of the build independent of the order in which the file
        // system lists the folder.
        items.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));
        packageFiles.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        foreach (var group in items.GroupBy(i => i.BundleName))
        {
            var all = group.ToArray();
            if (all.Length > 1)
            {
                throw new PublishException(all[0].SourceFile, $"{string.Join(" and ", all.Select(a => a.Path))} both become the bundle {group.Key}.");
            }

            // Bundle names and reserved names are both lower-cased, so an exact comparison is
            // enough here.
            if (s_reserved.Contains(group.Key))
            {
                throw new PublishException(all[0].SourceFile, $"the bundle name {group.Key} is taken by the Publisher's own files.");
            }
        }

        return (items, packageFiles);
    }

    private static void CheckPath(string relative)
    {
        if (ContainedPath.Problem(relative) is { } problem)
        {
            throw new PublishException(relative, problem + ".");
        }

        if (relative.IndexOfAny(new[] { ',', '\n', '\r' }) >= 0)
        {
            throw new PublishException(relative, "a path with a comma or line break cannot be written into the resource list.");
        }

        // In "a/b.png" the slash is at 1 and the dot at 3, past the refused index 2. Without a
        // folder the slash is -1, so "b.png" passes with its dot at 1.
        var slash = relative.LastIndexOf('/');
        if (relative.LastIndexOf('.') <= slash + 1)
        {
            throw new PublishException(relative, "the file needs a name before its extension.");
        }
    }
}
