namespace Server.Signing;

/// <summary>Why a signed request is not genuine; <see cref="SignedRequestFilter"/> alone turns it into a status.</summary>
public enum Refusal
{
    /// <summary>The query string cannot be read or lacks a signed field, or one is not of its form.</summary>
    Malformed,

    /// <summary>The expiry time has passed, or lies further ahead than a client ever sets it.</summary>
    Expired,

    /// <summary>The signature does not hold for this route under the signing word.</summary>
    BadSignature,

    /// <summary>The native side's token does not hold.</summary>
    BadToken,

    /// <summary>The nonce was spent by an earlier request.</summary>
    Replayed,

    /// <summary>The nonce store did not answer, so a replay could not be ruled out.</summary>
    StoreUnavailable,
}
