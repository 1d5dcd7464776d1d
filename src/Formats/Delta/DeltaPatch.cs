namespace Formats.Delta;

/// <summary>One patch of a version: it turns the served file <see cref="FromMd5"/> of <see cref="Path"/> into <see cref="ToMd5"/>.</summary>
/// <param name="Size">Bytes of the patch file.</param>
/// <param name="PatchMd5">MD5 of the patch file.</param>
/// <param name="Form">How the served file is rebuilt from plain content (<see cref="PlainForm"/>).</param>
public sealed record DeltaPatch(string Path, string FromMd5, string ToMd5, long Size, string PatchMd5, string Form)
{
    /// <summary>The patch file's name below the version's "_delta" folder.</summary>
    public string FileName => $"p/{FromMd5}-{ToMd5}.patch";
}
