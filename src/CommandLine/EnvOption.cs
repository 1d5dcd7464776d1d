using System.CommandLine;

namespace CommandLine;

/// <summary>
/// A command-line option that can also be given through an environment variable. One parser reads both
/// the option's text and the variable's, so both give the same values and the same messages; the command
/// line wins, and an empty variable counts as unset (shells make it easy to export one by accident).
/// </summary>
/// <typeparam name="T">The value; a nullable type when the option may be left out.</typeparam>
public sealed class EnvOption<T>
{
    private readonly Func<string, (bool Ok, T Value)> _parse;
    private readonly string _expected;

    /// <param name="name">The option, e.g. "--frames".</param>
    /// <param name="variable">Its environment variable, or none.</param>
    /// <param name="parse">Reads one text; false when it is not a value.</param>
    /// <param name="expected">What a value is, for the message about one that is not: "a whole number of frames".</param>
    public EnvOption(string name, string? variable, string description, Func<string, (bool Ok, T Value)> parse, string expected, string? helpName = null)
    {
        Variable = variable;
        _parse = parse;
        _expected = expected;
        Option = new Option<T>(name)
        {
            Description = variable is null ? description : $"{description} Environment: {variable}.",
            HelpName = helpName,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
                var (ok, value) = parse(text);
                if (!ok)
                {
                    result.AddError(Problem(name, text));
                }

                return value;
            },
        };
    }

    public Option<T> Option { get; }

    public string Name => Option.Name;

    public string? Variable { get; }

    /// <summary>Whether the option itself was given (not only its variable).</summary>
    public bool OnCommandLine(ParseResult result) => result.GetResult(Option) is { Implicit: false };

    /// <summary>Whether the variable is set (to something other than blanks).</summary>
    public bool InEnvironment(Func<string, string?> environment) =>
        Variable is not null && !string.IsNullOrWhiteSpace(environment(Variable));

    /// <summary>
    /// The value: from the command line when given there (its errors are the parser's), else from the
    /// variable (a bad one is added to <paramref name="problems"/>), else <paramref name="fallback"/>.
    /// </summary>
    public T Read(ParseResult result, Func<string, string?> environment, ICollection<string> problems, T fallback = default!)
    {
        if (OnCommandLine(result))
        {
            return result.GetValue(Option)!;
        }

        if (!InEnvironment(environment))
        {
            return fallback;
        }

        var text = environment(Variable!)!.Trim();
        var (ok, value) = _parse(text);
        if (!ok)
        {
            problems.Add(Problem(Variable!, text));
            return fallback;
        }

        return value;
    }

    private string Problem(string source, string text) => $"{source}: '{text}' is not {_expected}.";
}
