namespace Server.Signing;

/// <summary>
/// Remembers spent request nonces. Several server instances share one store, so a request replayed against
/// another instance is refused too.
/// </summary>
public interface INonceStore
{
    /// <summary>
    /// True when <paramref name="nonce"/> was not claimed before; it then stays claimed for at least
    /// <paramref name="lifetime"/>. A store that cannot answer throws: the caller must refuse the request then.
    /// </summary>
    ValueTask<bool> TryClaimAsync(string nonce, TimeSpan lifetime, CancellationToken cancellation = default);
}
