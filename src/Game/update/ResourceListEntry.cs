namespace AssetBundleFramework;

/// <summary>One file line of a resource list: the relative path and the digest, as read.</summary>
public sealed record ResourceListEntry(string Path, string Md5);
