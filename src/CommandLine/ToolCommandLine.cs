using System.CommandLine;
using System.CommandLine.Help;

namespace CommandLine;

/// <summary>
/// Runs a tool's command: help prints the one help text and exits 0; parse errors and usage problems print one
/// line each and exit 2; an <see cref="ExpectedFailure"/> prints its one line and exits with its code.
/// </summary>
public static class ToolCommandLine
{
    public static int Invoke(Command root, IReadOnlyList<string> args, string tool, TextWriter? output = null, TextWriter? error = null)
    {
        var err = error ?? Console.Error;
        var result = root.Parse(args);
        var configuration = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = err,

            // Unexpected failures keep their stack trace; expected ones are caught below and printed as a line.
            EnableDefaultExceptionHandler = false,
        };
        if (result.Action is HelpAction)
        {
            return result.Invoke(configuration);
        }

        if (result.Errors.Count > 0)
        {
            foreach (var problem in result.Errors.Select(e => e.Message).Distinct())
            {
                err.WriteLine($"{tool}: {problem}");
            }

            return ExitCodes.Usage;
        }

        try
        {
            return result.Invoke(configuration);
        }
        catch (ExpectedFailure failure)
        {
            err.WriteLine($"{tool}: {failure.Message}");
            return failure.ExitCode;
        }
    }

    /// <summary>Prints usage problems found after parsing (contradictions, bad environment values); true when there were any.</summary>
    public static bool Report(IReadOnlyCollection<string> problems, string tool, TextWriter error)
    {
        foreach (var problem in problems)
        {
            error.WriteLine($"{tool}: {problem}");
        }

        return problems.Count > 0;
    }
}
