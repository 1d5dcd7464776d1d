namespace GameHot;

/// <summary>Whether the machine plays: the process was started with --autoplay, or LAUNCHER_AUTOPLAY=1 (the player sets it from its option).</summary>
public static class AutoplayMode
{
    public const string Option = "--autoplay";
    public const string Variable = "LAUNCHER_AUTOPLAY";

    public static bool IsOn(IEnumerable<string> args, string? variable) =>
        args.Any(a => string.Equals(a, Option, StringComparison.Ordinal)) || variable == "1";

    public static bool FromProcess() => IsOn(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable(Variable));
}
