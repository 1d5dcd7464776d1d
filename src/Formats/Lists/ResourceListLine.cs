namespace Formats.Lists;

/// <summary>One file line of a resource list: the relative path and the digest, as read, and where it stood (from 1).</summary>
public sealed record ResourceListLine(string Path, string Md5, int LineNumber);
