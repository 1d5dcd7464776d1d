namespace Publisher.Publishing;

/// <summary>What a publish did: the version now current, its folder, and whether that folder was already in place.</summary>
public sealed record PublishedVersion(string Version, string Directory, int FileCount, bool AlreadyPresent);
