namespace Publisher.Signing;

/// <summary>What opening the development signing key did.</summary>
public enum DevelopmentKeyOutcome
{
    /// <summary>The key was there and is used.</summary>
    Loaded,

    /// <summary>There was none; one was made.</summary>
    Created,

    /// <summary>An old key of another kind (ECDSA) was there and was replaced by a new Ed25519 key.</summary>
    Replaced,
}
