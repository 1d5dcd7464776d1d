namespace CommandLine;

/// <summary>The exit codes of every tool of the project.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>Something went wrong while running: a file that cannot be read or written, a port in use.</summary>
    public const int Failure = 1;

    /// <summary>The command line or the environment asked for something that cannot be done as asked.</summary>
    public const int Usage = 2;
}
