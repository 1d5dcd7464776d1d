using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Code;

/// <summary>
/// Finds types by name among the code modules of the process, those loaded from bytes included (newest
/// first, so a replaced game module wins). Names are full names ("Namespace.Outer+Inner"), optionally followed
/// by ", AssemblyName". Answers are cached until another module loads.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> s_cache = new(StringComparer.Ordinal);

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Invalidate();
    }

    /// <summary>The type named <paramref name="typeName"/>, or none.</summary>
    public static Type? Resolve(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName))
        {
            return null;
        }

        if (s_cache.TryGetValue(typeName, out var cached))
        {
            return cached;
        }

        var found = Search(typeName.Trim());
        if (found is not null)
        {
            s_cache[typeName] = found;
        }

        return found;
    }

    /// <summary>The type named <paramref name="typeName"/> when it is a <typeparamref name="TBase"/>, or none.</summary>
    public static Type? Resolve<TBase>(string typeName)
    {
        var type = Resolve(typeName);
        return type is not null && typeof(TBase).IsAssignableFrom(type) ? type : null;
    }

    internal static void Invalidate() => s_cache.Clear();

    private static Type? Search(string typeName)
    {
        string fullName = typeName;
        string? assemblyName = null;
        var comma = typeName.IndexOf(',');
        if (comma >= 0)
        {
            fullName = typeName[..comma].Trim();
            assemblyName = typeName[(comma + 1)..].Split(',')[0].Trim();
        }

        foreach (var assembly in Candidates())
        {
            if (assemblyName is not null && assembly.GetName().Name != assemblyName)
            {
                continue;
            }

            var type = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    private static IEnumerable<Assembly> Candidates()
    {
        var fromBytes = CodeModules.Loaded;
        for (var i = fromBytes.Count - 1; i >= 0; i--)
        {
            yield return fromBytes[i];
        }

        var seen = new HashSet<Assembly>(fromBytes);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && seen.Add(assembly))
            {
                yield return assembly;
            }
        }
    }
}
