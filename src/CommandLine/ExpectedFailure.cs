namespace CommandLine;

/// <summary>
/// A failure the user can mend (a broken settings file, a port in use, a read-only directory): the tool prints
/// its message as one line, no stack trace, and exits with <see cref="ExitCode"/>.
/// </summary>
public sealed class ExpectedFailure : Exception
{
    public ExpectedFailure(string message, int exitCode = ExitCodes.Failure, Exception? inner = null)
        : base(message, inner)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }

    public static ExpectedFailure Usage(string message) => new(message, ExitCodes.Usage);
}
