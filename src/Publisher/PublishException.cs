using CommandLine;

namespace Publisher;

/// <summary>Input the Publisher refuses; the message names the file (or the option) and the problem.</summary>
public sealed class PublishException : Exception
{
    public PublishException(string file, string problem, Exception? inner = null)
        : this(file, problem, ExitCodes.Failure, inner)
    {
    }

    private PublishException(string file, string problem, int exitCode, Exception? inner)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
        ExitCode = exitCode;
    }

    public string File { get; }

    public string Problem { get; }

    /// <summary><see cref="ExitCodes.Usage"/> when the command line or the environment asked for it, else a failure.</summary>
    public int ExitCode { get; }

    public bool IsUsage => ExitCode == ExitCodes.Usage;

    /// <summary>A value of <paramref name="option"/> (or a variable) that cannot be used as given.</summary>
    public static PublishException Usage(string option, string problem) => new(option, problem, ExitCodes.Usage, null);
}
