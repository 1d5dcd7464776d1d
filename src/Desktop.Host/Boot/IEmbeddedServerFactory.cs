namespace Desktop.Boot;

/// <summary>
/// Starts the game server of a development run (--embedded-server). The player itself has none: the
/// development launcher hands one in, so the player's build carries no web server.
/// </summary>
public interface IEmbeddedServerFactory
{
    /// <summary>
    /// Starts a server for the request's content tree on 127.0.0.1 with a free port. Failures the developer can
    /// mend (no such content tree, a fault rule that is none) are <see cref="CommandLine.ExpectedFailure"/>s.
    /// </summary>
    Task<IDevelopmentServer> StartAsync(EmbeddedServerRequest request, CancellationToken cancellation = default);
}
