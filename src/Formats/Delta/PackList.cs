using System.Globalization;
using System.Text;

namespace Formats.Delta;

/// <summary>
/// A version's pack list, "_delta/packs.txt": the header line "packs,1", then one line per pack: the version it
/// updates from ("-" for the first-install pack), its file name below "_delta", size, MD5, entry count.
/// </summary>
public sealed class PackList
{
    public const string Header = "packs,1";

    /// <summary>The list's path inside a version folder.</summary>
    public const string FileName = DeltaFolder.Name + "/packs.txt";

    /// <summary>The first-install pack's file name below "_delta".</summary>
    public const string FullPackName = "full.pack";

    private const string What = "pack list";

    public PackList(IEnumerable<PackRef> packs)
    {
        var list = packs.ToList();
        foreach (var pack in list)
        {
            if (!IsPackFileName(pack.File) || !DeltaText.IsMd5(pack.Md5) || pack.Size < 0 || pack.Count < 0 || pack.From is "" or "-")
            {
                throw new ArgumentException($"The pack {pack.File} has an invalid name, digest, size or count.");
            }

            if (pack.From is not null)
            {
                DeltaText.RefuseComma(pack.From, "version");
            }
        }

        Packs = list;
    }

    public IReadOnlyList<PackRef> Packs { get; }

    /// <summary>The update pack's file name for the version it updates from.</summary>
    public static string FromPackName(string version) => $"from-{version}.pack";

    /// <exception cref="InvalidDataException">The text is no pack list; the message names the line.</exception>
    public static PackList Parse(string text)
    {
        var packs = new List<PackRef>();
        foreach (var (line, f) in DeltaText.Records(text, Header, What, 5))
        {
            if (f[0].Length == 0)
            {
                throw new InvalidDataException($"Line {line} of the {What} names no version (\"-\" for the first-install pack).");
            }

            if (!IsPackFileName(f[1]))
            {
                throw new InvalidDataException($"Line {line} of the {What} names \"{f[1]}\", which is no pack file name.");
            }

            var count = DeltaText.Size(f[4], line, What, "entry count");
            if (count > int.MaxValue)
            {
                throw new InvalidDataException($"Line {line} of the {What} has no valid entry count: \"{f[4]}\".");
            }

            packs.Add(new PackRef(
                f[0] == "-" ? null : f[0],
                f[1],
                DeltaText.Size(f[2], line, What, "size"),
                DeltaText.Md5(f[3], line, What, "digest"),
                (int)count));
        }

        return new PackList(packs);
    }

    public string Format()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var p in Packs)
        {
            text.Append(p.From ?? "-").Append(',').Append(p.File).Append(',').Append(p.Size.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(p.Md5).Append(',').Append(p.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The pack that updates from <paramref name="version"/>; none for the first-install pack.</summary>
    public PackRef? From(string? version) => Packs.FirstOrDefault(p => p.From == version);

    /// <summary>A plain file name (no folder, no "..") that ends in ".pack".</summary>
    private static bool IsPackFileName(string name) =>
        name.Length > ".pack".Length && name.EndsWith(".pack", StringComparison.Ordinal) && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..") && !name.Contains(',');
}
