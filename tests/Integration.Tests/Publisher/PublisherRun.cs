using Publisher;

namespace Integration.Tests.Publisher;

/// <summary>Runs the Publisher's command line in-process and keeps what it printed.</summary>
internal sealed record PublisherRun(int ExitCode, string Output, string Error)
{
    public static PublisherRun Start(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PublisherCli.Run(args, output, error);
        return new PublisherRun(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The package's own modules, whose component types the sample launch scene uses, and the game module,
    /// whose entry component the entry template carries.
    /// </summary>
    public static string[] SampleReferences() =>
    [
        "--reference", typeof(Launcher).Assembly.Location,
        "--reference", typeof(SdkMono).Assembly.Location,
        "--reference", Integration.Tests.HotLoad.GameHotBuild.ModulePath,
    ];

    /// <summary>The repository's sample content, found upwards from the test's folder.</summary>
    public static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "game", "content");
            if (Directory.Exists(content) && File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("game/content was not found above " + AppContext.BaseDirectory);
    }
}
