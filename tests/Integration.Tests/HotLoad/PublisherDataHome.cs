using System.Runtime.CompilerServices;

namespace Integration.Tests.HotLoad;

/// <summary>
/// Builds in these tests that sign code without a key of their own use the Publisher's development key; it is
/// made in the user's data directory, which here is a temporary folder rather than the real one.
/// </summary>
internal static class PublisherDataHome
{
    public static string Folder { get; } = Directory.CreateTempSubdirectory("integration-data-home-").FullName;

    [ModuleInitializer]
    internal static void Use()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system to clean.
            }
        };
    }
}
