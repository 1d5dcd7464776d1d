namespace Server.Signing;

/// <summary>What <see cref="RequestVerifier.CheckAsync"/> found: the genuine query, or why the request is refused.</summary>
public readonly record struct SignedCheck(SignedQuery? Query, Verdict? Refusal);
