using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Server.Signing;

/// <summary>
/// Puts routes behind <see cref="SignedRequestFilter"/>: <c>app.MapGroup("/leaderboard").RequireSignedQuery()</c>,
/// or <c>.RequireSignedQuery()</c> on one route; the handler reads <c>context.GetSignedQuery()</c>.
/// </summary>
public static class SignedRequests
{
    /// <summary>The category of the refusal lines.</summary>
    public const string LogCategory = "Server";

    /// <summary>Makes <paramref name="verifier"/> the one that every signed route uses.</summary>
    public static IServiceCollection AddSignedRequests(this IServiceCollection services, RequestVerifier verifier) =>
        services.AddSingleton(verifier);

    /// <summary>Refuses every request to these routes whose common query string is not genuine for its route.</summary>
    public static TBuilder RequireSignedQuery<TBuilder>(this TBuilder builder)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((factory, next) =>
        {
            var services = factory.ApplicationServices;
            var filter = new SignedRequestFilter(
                services.GetRequiredService<RequestVerifier>(),
                services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory));
            return invocation => filter.InvokeAsync(invocation, next);
        });

    /// <summary>The verified query of this request; throws when the route is not behind <see cref="RequireSignedQuery"/>.</summary>
    public static SignedQuery GetSignedQuery(this HttpContext context) =>
        context.Features.Get<SignedQuery>()
        ?? throw new InvalidOperationException($"{context.Request.Path} is not behind RequireSignedQuery(): its query string was not verified.");
}
