namespace Server.Signing;

/// <summary>Why a signed request is refused: the HTTP status and a short reason for the body.</summary>
public sealed record Verdict(int StatusCode, string Reason);
