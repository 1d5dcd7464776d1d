using System.Net;
using Server.Hosting;

namespace Server.OperatorConsole;

/// <summary>
/// Checks the operator's password: at most <see cref="AttemptsPerWindow"/> attempts per client address in five
/// minutes (on the monotonic clock), so guessing is slow even before the hash's own cost.
/// </summary>
public sealed class LoginGate
{
    public const int AttemptsPerWindow = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    private readonly string _hash;
    private readonly PeerRateLimit _attempts;

    internal LoginGate(string hash, TimeProvider time)
    {
        _hash = hash;
        _attempts = new PeerRateLimit(AttemptsPerWindow, Window, time);
    }

    internal LoginOutcome Check(IPAddress? peer, string? password)
    {
        if (!_attempts.TryTake(peer))
        {
            return LoginOutcome.TooMany;
        }

        return !string.IsNullOrEmpty(password) && OperatorPassword.Verify(password, _hash) ? LoginOutcome.Accepted : LoginOutcome.Refused;
    }
}

public enum LoginOutcome
{
    Accepted,
    Refused,
    TooMany,
}
