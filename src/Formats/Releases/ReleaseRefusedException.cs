namespace Formats.Releases;

/// <summary>A release change refused before anything was written; the message names the file and the problem.</summary>
public sealed class ReleaseRefusedException : Exception
{
    public ReleaseRefusedException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    public string File { get; }

    public string Problem { get; }
}
