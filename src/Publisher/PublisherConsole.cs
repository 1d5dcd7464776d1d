namespace Publisher;

/// <summary>Where the Publisher talks: results and progress to the output, problems to the error writer.</summary>
public sealed class PublisherConsole
{
    public PublisherConsole(TextWriter output, TextWriter error)
    {
        Out = output;
        Error = error;
    }

    public TextWriter Out { get; }

    public TextWriter Error { get; }

    public void Info(string line) => Out.WriteLine(line);

    public void Warn(string line) => Error.WriteLine("warning: " + line);

    /// <summary>One step of long work, as "[3/40] what".</summary>
    public void Progress(int done, int total, string what) => Out.WriteLine($"[{done}/{total}] {what}");
}
