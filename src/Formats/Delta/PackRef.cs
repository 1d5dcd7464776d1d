namespace Formats.Delta;

/// <summary>One pack of a version: from version <see cref="From"/> (none: the first-install pack), its file below "_delta".</summary>
public sealed record PackRef(string? From, string File, long Size, string Md5, int Count);
