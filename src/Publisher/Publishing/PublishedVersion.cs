namespace Publisher.Publishing;

/// <summary>
/// What a publish did: the version now current, its folder, whether that folder was already in place, and the
/// version served before (none on the first publish).
/// </summary>
public sealed record PublishedVersion(string Version, string Directory, int FileCount, bool AlreadyPresent, string? Previous = null);
