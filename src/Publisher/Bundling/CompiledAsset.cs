using Formats.Bundles;

namespace Publisher.Bundling;

/// <summary>An asset ready to be written: its bundle entry and the bundles it needs.</summary>
public sealed record CompiledAsset(ContentItem Item, BundleEntry Entry, IReadOnlyList<string> Dependencies);
