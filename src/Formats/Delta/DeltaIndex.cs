using System.Text;

namespace Formats.Delta;

/// <summary>
/// A version's patch index, "_delta/index.txt": the header line "delta,1", then one line per patch:
/// path, from-MD5, to-MD5, patch size, patch MD5, form.
/// </summary>
public sealed class DeltaIndex
{
    public const string Header = "delta,1";

    /// <summary>The index's path inside a version folder.</summary>
    public const string FileName = DeltaFolder.Name + "/index.txt";

    private const string What = "patch index";

    public DeltaIndex(IEnumerable<DeltaPatch> patches)
    {
        var list = patches.ToList();
        foreach (var patch in list)
        {
            Validate(patch);
        }

        Patches = list;
    }

    public IReadOnlyList<DeltaPatch> Patches { get; }

    /// <exception cref="InvalidDataException">The text is no patch index; the message names the line.</exception>
    public static DeltaIndex Parse(string text)
    {
        var patches = new List<DeltaPatch>();
        foreach (var (line, f) in DeltaText.Records(text, Header, What, 6))
        {
            if (f[0].Length == 0)
            {
                throw new InvalidDataException($"Line {line} of the {What} names no path.");
            }

            var form = f[5];
            if (!PlainForm.IsValid(form))
            {
                throw new InvalidDataException($"Line {line} of the {What} names the unknown form \"{form}\".");
            }

            patches.Add(new DeltaPatch(
                f[0],
                DeltaText.Md5(f[1], line, What, "from-digest"),
                DeltaText.Md5(f[2], line, What, "to-digest"),
                DeltaText.Size(f[3], line, What, "patch size"),
                DeltaText.Md5(f[4], line, What, "patch digest"),
                form));
        }

        return new DeltaIndex(patches);
    }

    public string Format()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var p in Patches)
        {
            text.Append(p.Path).Append(',').Append(p.FromMd5).Append(',').Append(p.ToMd5).Append(',')
                .Append(p.Size).Append(',').Append(p.PatchMd5).Append(',').Append(p.Form).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The patch that turns <paramref name="fromMd5"/> of <paramref name="path"/> into <paramref name="toMd5"/>, or none.</summary>
    public DeltaPatch? Find(string path, string fromMd5, string toMd5) =>
        Patches.FirstOrDefault(p => p.Path == path && p.FromMd5 == fromMd5 && p.ToMd5 == toMd5);

    private static void Validate(DeltaPatch patch)
    {
        DeltaText.RefuseComma(patch.Path, "path");
        if (!DeltaText.IsMd5(patch.FromMd5) || !DeltaText.IsMd5(patch.ToMd5) || !DeltaText.IsMd5(patch.PatchMd5) || patch.Size < 0 || !PlainForm.IsValid(patch.Form))
        {
            throw new ArgumentException($"The patch of {patch.Path} has an invalid digest, size or form.");
        }
    }
}
