using System.Text.RegularExpressions;

namespace Publisher.Bundling;

/// <summary>Which bundles the package area ships: "all", "none", or bundle-name patterns where "*" stands for anything.</summary>
public sealed class ShipRule
{
    private readonly Regex[] _patterns;
    private readonly bool _all;

    public ShipRule(IEnumerable<string> rules)
    {
        var list = rules.Select(r => r.Trim().ToLowerInvariant()).Where(r => r.Length > 0).ToArray();
        _all = list.Length == 0 || list.Contains("all");
        _patterns = list.Where(r => r is not ("all" or "none"))
            .Select(r => new Regex("^" + Regex.Escape(r).Replace("\\*", ".*") + "$", RegexOptions.CultureInvariant))
            .ToArray();
    }

    public bool Ships(string bundleName) => _all || _patterns.Any(p => p.IsMatch(bundleName));
}
