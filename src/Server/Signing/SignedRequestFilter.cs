using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;

namespace Server.Signing;

/// <summary>
/// Lets a request reach its handler only when its common query string is genuine for the route it asks for, and
/// hands the handler that query (<see cref="SignedRequests.GetSignedQuery"/>) so nothing reads it twice. Every
/// signed route refuses alike: one status per kind of failure (<see cref="StatusFor"/>), the short reason as plain
/// text, one warning line. The nonce is spent here, once per request, even when an endpoint and its group both ask
/// for the check.
/// </summary>
public sealed class SignedRequestFilter : IEndpointFilter
{
    private const int MaxLoggedReason = 120;

    private readonly RequestVerifier _verifier;
    private readonly ILogger _log;

    public SignedRequestFilter(RequestVerifier verifier, ILogger log)
    {
        _verifier = verifier;
        _log = log;
    }

    /// <summary>
    /// The one mapping of failures to statuses. Unreadable input is the sender's mistake (400); a signature or expiry
    /// that does not hold means the sender is not known to be a client (401); a genuine-looking request the server
    /// still will not take, a token that fails or a nonce already spent, is refused (403): clients ask again with a
    /// fresh nonce. A nonce store that does not answer is this server's trouble (503).
    /// </summary>
    public static int StatusFor(Refusal kind) => kind switch
    {
        Refusal.Malformed => StatusCodes.Status400BadRequest,
        Refusal.Expired => StatusCodes.Status401Unauthorized,
        Refusal.BadSignature => StatusCodes.Status401Unauthorized,
        Refusal.BadToken => StatusCodes.Status403Forbidden,
        Refusal.Replayed => StatusCodes.Status403Forbidden,
        Refusal.StoreUnavailable => StatusCodes.Status503ServiceUnavailable,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The reply of a refused request: its status and the short reason as plain text.</summary>
    public static ContentHttpResult Refused(Verdict verdict) =>
        TypedResults.Text(verdict.Reason, "text/plain; charset=utf-8", Encoding.UTF8, StatusFor(verdict.Kind));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (http.Features.Get<SignedQuery>() is null)
        {
            // The route as requested, below any path base: what the client passed when it signed.
            var route = http.Request.Path.Value ?? "/";
            var check = await _verifier.CheckAsync(route, http.Request.QueryString.Value, http.RequestAborted).ConfigureAwait(false);
            if (check.Refusal is { } refusal)
            {
                _log.LogWarning(
                    "Refused {Route} from {Peer}: {Reason} ({Status})",
                    Loggable(route),
                    http.Connection.RemoteIpAddress,
                    Loggable(refusal.Reason),
                    StatusFor(refusal.Kind));
                return Refused(refusal);
            }

            http.Features.Set(check.Query);
        }

        return await next(context).ConfigureAwait(false);
    }

    // A route or a reason may hold what the sender chose (a parameter key): one short line, whatever it sent.
    private static string Loggable(string reason)
    {
        var line = new StringBuilder(Math.Min(reason.Length, MaxLoggedReason));
        foreach (var c in reason.Length > MaxLoggedReason ? reason[..MaxLoggedReason] : reason)
        {
            line.Append(char.IsControl(c) ? '?' : c);
        }

        return reason.Length > MaxLoggedReason ? line.Append('…').ToString() : line.ToString();
    }
}
