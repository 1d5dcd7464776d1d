using Formats.Settings;
using Engine.Log;

namespace Desktop.Boot;

/// <summary>What the embedded server of a development run serves and where it keeps its files.</summary>
/// <param name="ContentRoot">The published content tree.</param>
/// <param name="Package">The package's settings: the secrets it carries are shared with the server.</param>
/// <param name="DataDirectory">The player's data directory; the server's logs and the machine's own development secrets go there.</param>
/// <param name="Faults">Fault rules to inject, in the server's notation.</param>
public sealed record EmbeddedServerRequest(string ContentRoot, PackageSettings Package, string DataDirectory, EngineLog Log, IReadOnlyList<string> Faults);
