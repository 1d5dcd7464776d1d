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

        if (ReportErrors(result, tool, err))
        {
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

    /// <summary>As <see cref="Invoke"/>, for commands whose actions are asynchronous.</summary>
    public static async Task<int> InvokeAsync(Command root, IReadOnlyList<string> args, string tool, TextWriter? output = null, TextWriter? error = null, CancellationToken cancellation = default)
    {
        var err = error ?? Console.Error;
        var result = root.Parse(args);
        var configuration = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = err,
            EnableDefaultExceptionHandler = false,

            // Ctrl+C and SIGTERM are the command's own to handle (a server stops its host on them).
            ProcessTerminationTimeout = null,
        };
        if (result.Action is HelpAction)
        {
            return await result.InvokeAsync(configuration, cancellation).ConfigureAwait(false);
        }

        if (ReportErrors(result, tool, err))
        {
            return ExitCodes.Usage;
        }

        try
        {
            return await result.InvokeAsync(configuration, cancellation).ConfigureAwait(false);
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

    private static bool ReportErrors(ParseResult result, string tool, TextWriter error) =>
        Report(result.Errors.Select(e => e.Message).Distinct().ToArray(), tool, error);
}
