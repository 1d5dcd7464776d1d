namespace Publisher;

/// <summary>Input the Publisher refuses; the message names the file and the problem.</summary>
public sealed class PublishException : Exception
{
    public PublishException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    public string File { get; }

    public string Problem { get; }
}
