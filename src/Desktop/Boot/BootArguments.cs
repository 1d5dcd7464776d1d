/*
 * Turns the command line and two environment variables into one BootScript, and passes on what it
 * does not recognise. Parse walks the arguments once, replacing the immutable script with a
 * changed copy for each valid option, then lets the environment fill in the embedded content and
 * the fault rules. Bad values do not stop it: each adds a line to Problems and leaves the script
 * as it was, so a caller has to look at Problems before relying on the result.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Faults;

namespace Desktop.Boot;

/// <summary>
/// The command-line options that script a boot, taken out of the arguments before the desktop's own options
/// are read: <c>--consent yes|no|ignore</c>, <c>--native-config JSON</c>, <c>--native-config-delay SECONDS</c>
/// <c>--game-log</c> and <c>--embedded-server CONTENT</c>. Each takes its value as the next argument or after "=".
/// </summary>
public sealed class BootArguments
{
    public const string Help = """
        Boot options:
          --consent yes|no|ignore        How the player answers the consent dialog of a first run (default: yes).
                                         A window shows the dialog and answers it after a second; without this
                                         option the person at the window answers. A consent given in an earlier
                                         run is remembered in the data directory.
          --native-config JSON           The native configuration flags, e.g. {"forbid_pai":false,"ysdk_flag":true}.
          --native-config-delay SECONDS  Deliver the configuration later through its callback instead of at once.
          --game-log                     Write the launcher's own log lines (its log switch is off by default).
          --embedded-server CONTENT      Serve the published content tree CONTENT from a game server inside this
                                         process on 127.0.0.1 and boot against it (env LAUNCHER_CONTENT).
                                         Env LAUNCHER_SERVER_FAULTS: faults it injects, separated by spaces, e.g.
                                         "delay:/res/*:100:1000" (the next 1000 downloads wait 100 ms each).
        """;

    public const string ContentVariable = "LAUNCHER_CONTENT";

    public const string FaultsVariable = "LAUNCHER_SERVER_FAULTS";

    /// <summary>
    /// Private, so instances come from Parse and the three parts belong to the same pass.
    /// </summary>
    private BootArguments(BootScript script, string[] remaining, IReadOnlyList<string> problems)
    {
        Script = script;
        Remaining = remaining;
        Problems = problems;
    }

    public BootScript Script { get; }

    /// <summary>The arguments that are not boot options, in their order.</summary>
    public string[] Remaining { get; }

    /// <summary>
    /// One readable line per rejected value, in the order found; empty when everything was
    /// accepted.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>
    /// Looks only at the leftovers, so a "--help" taken as another option's value does not count.
    /// The match is exact and case-sensitive.
    /// </summary>
    public bool AsksForHelp => Remaining.Any(a => a is "-h" or "--help" or "-?" or "/?" or "/h");

    public static BootArguments Parse(IReadOnlyList<string> args)
    {
        var script = new BootScript();
        var remaining = new List<string>();
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=');
            // Only arguments starting with "--" are cut, at the first "=": "--consent=no" gives
            // the name "--consent", while "a=b" stays whole. Later "=" signs remain part of the
            // value.
            var name = arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? arg[..eq] : arg;
            // Call this at most once per option: without an inline value it moves the loop's index
            // on, so the argument it takes is not parsed again as an option. Null means the
            // missing value has already been reported.
            string? Value()
            {
                // The lengths agree only when the name was cut at "=". For "--consent=no" both are
                // 9 and the value is "no".
                if (eq > 0 && name.Length == eq)
                {
                    return arg[(eq + 1)..];
                }

                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                problems.Add($"{name}: needs a value.");
                return null;
            }

            switch (name)
            {
                case "--consent":
                    if (Value() is { } consent)
                    {
                        if (ParseConsent(consent) is { } answer)
                        {
                            // The flag tells a given answer from the script's default. When the
                            // option is repeated, the last valid one wins.
                            script = script with { Consent = answer, ConsentScripted = true };
                        }
                        else
                        {
                            problems.Add($"--consent: '{consent}' is not yes, no or ignore.");
                        }
                    }

                    break;
                case "--native-config":
                    if (Value() is { } json)
                    {
                        if (IsJsonObject(json))
                        {
                            // The text is kept as typed; parsing it here only checks its shape.
                            script = script with { NativeConfig = json };
                        }
                        else
                        {
                            problems.Add($"--native-config: '{json}' is not a JSON object.");
                        }
                    }

                    break;
                case "--native-config-delay":
                    if (Value() is { } delay)
                    {
                        // The invariant culture makes "0.5" read the same on every machine and
                        // rejects "0,5". NaN fails the comparison with 0, and infinity needs the
                        // finite check.
                        if (double.TryParse(delay, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds))
                        {
                            script = script with { NativeConfigDelaySeconds = seconds };
                        }
                        else
                        {
                            problems.Add($"--native-config-delay: '{delay}' is not a number of seconds (0 or more).");
                        }
                    }

                    break;
                case "--game-log":
                    // A plain switch: it does not call Value, so the next argument is parsed on
                    // its own.
                    script = script with { GameLog = true };
                    break;
                case "--embedded-server":
                    if (Value() is { } content)
                    {
                        script = script with { EmbeddedContent = content };
                    }

                    break;
                default:
                    // Adds the whole argument, not the cut name, so "--other=1" reaches the next
                    // parser intact. Unknown options are not a problem at this stage.
                    remaining.Add(arg);
                    break;
            }
        }

        // The command line takes precedence; an empty variable counts as unset. The extra flag
        // records where the path came from.
        if (script.EmbeddedContent is null && Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } fromEnvironment)
        {
            script = script with { EmbeddedContent = fromEnvironment, EmbeddedContentFromEnvironment = true };
        }

        if (Environment.GetEnvironmentVariable(FaultsVariable) is { Length: > 0 } faults)
        {
            var rules = new List<FaultRule>();
            // A null separator splits at any white space, and runs of it yield no empty entries.
            foreach (var text in faults.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                try
                {
                    // Each rule is parsed by itself, so a malformed one is reported while the
                    // others still apply.
                    rules.Add(FaultRule.Parse(text));
                }
                catch (Exception ex) when (ex is FormatException or OverflowException)
                {
                    problems.Add($"{FaultsVariable}: \"{text}\" is not a fault (status:/PATH:CODE[:TIMES], cut:/PATH[:BYTES[:TIMES]], delay:/PATH:MS[:TIMES]).");
                }
            }

            script = script with { ServerFaults = rules };
        }

        return new BootArguments(script, remaining.ToArray(), problems);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter: " YES " gives Agree. Null marks an unknown word,
    /// which Parse reports.
    /// </summary>
    private static ConsentAnswer? ParseConsent(string text) => text.Trim().ToLowerInvariant() switch
    {
        "yes" or "agree" or "true" => ConsentAnswer.Agree,
        "no" or "refuse" or "false" => ConsentAnswer.Refuse,
        "ignore" or "none" => ConsentAnswer.Ignore,
        _ => null,
    };

    private static bool IsJsonObject(string text)
    {
        try
        {
            // Valid JSON of another kind fails too: "[1]" is an array, and "null" parses to a null
            // node.
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
