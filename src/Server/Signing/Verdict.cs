namespace Server.Signing;

/// <summary>Why a signed request is refused: the kind of failure and a short reason for the reply's body.</summary>
public sealed record Verdict(Refusal Kind, string Reason);
