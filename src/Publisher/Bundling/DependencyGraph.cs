/*
 * Searches the dependencies depth first, starting from each bundle not yet reached, and throws a
 * PublishException naming the files of the first cycle it meets.
 */
namespace Publisher.Bundling;

/// <summary>The bundles' dependencies; a cycle is refused, since a loader could never open its bundles in order.</summary>
public static class DependencyGraph
{
    public static void CheckForCycles(IReadOnlyList<CompiledAsset> assets)
    {
        var deps = assets.ToDictionary(a => a.Item.BundleName, a => a.Dependencies, StringComparer.Ordinal);
        var files = assets.ToDictionary(a => a.Item.BundleName, a => a.Item.Path, StringComparer.Ordinal);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();

        void Visit(string bundle)
        {
            // 1 means still on the current path, 2 finished, and no entry (read as 0) unseen.
            state[bundle] = 1;
            path.Add(bundle);
            foreach (var dep in deps.GetValueOrDefault(bundle) ?? Array.Empty<string>())
            {
                var s = state.GetValueOrDefault(dep);
                if (s == 1)
                {
                    // With the path a, b, c and dep b, the loop reads b -> c -> b. A dependency
                    // that is no asset has no dependencies of its own, so it cannot close a loop
                    // and files[dep] is present.
                    var loop = path.Skip(path.IndexOf(dep)).Append(dep).Select(b => files.GetValueOrDefault(b, b));
                    throw new PublishException(files[dep], "dependency cycle: " + string.Join(" -> ", loop) + ".");
                }

                if (s == 0)
                {
                    Visit(dep);
                }
            }

            path.RemoveAt(path.Count - 1);
            state[bundle] = 2;
        }

        foreach (var bundle in deps.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(bundle) == 0)
            {
                Visit(bundle);
            }
        }
    }
}
