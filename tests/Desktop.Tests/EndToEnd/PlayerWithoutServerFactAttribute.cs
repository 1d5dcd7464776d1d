namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A check of the shipped player that holds only once the player no longer references the game server (and with
/// it ASP.NET Core); skipped, saying why, while src/Desktop still does.
/// </summary>
public sealed class PlayerWithoutServerFactAttribute : FactAttribute
{
    public PlayerWithoutServerFactAttribute()
    {
        var project = Path.Combine(DevelopmentRun.RepositoryRoot, "src", "Desktop", "Desktop.csproj");
        if (File.Exists(project) && File.ReadAllText(project).Contains(@"..\Server\Server.csproj", StringComparison.Ordinal))
        {
            Skip = "the player (src/Desktop) still references the game server, so its folder carries ASP.NET Core.";
        }
    }
}
