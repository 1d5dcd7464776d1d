namespace Integration.Tests.Release;

/// <summary>The built Publisher as its own process, as an operator runs it.</summary>
internal static class PublisherProcess
{
    public static Task<(int ExitCode, string Output)> Run(params string[] args) =>
        ChildProcess.RunAsync(ChildProcess.Dotnet(BuiltTools.Publisher, args), "the Publisher", TimeSpan.FromMinutes(2));
}
