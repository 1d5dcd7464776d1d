using Desktop.Boot;

namespace Desktop.DevServer;

/// <summary>What the development launcher hands the player: starts <see cref="EmbeddedServer"/>s.</summary>
public sealed class EmbeddedServerFactory : IEmbeddedServerFactory
{
    public async Task<IDevelopmentServer> StartAsync(EmbeddedServerRequest request, CancellationToken cancellation = default) =>
        await EmbeddedServer.StartAsync(request, cancellation).ConfigureAwait(false);
}
