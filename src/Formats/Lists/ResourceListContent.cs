namespace Formats.Lists;

/// <summary>What a resource list holds: the version of its last version line (none without one) and the file lines in order.</summary>
public sealed record ResourceListContent(string? Version, IReadOnlyList<ResourceListLine> Files);
