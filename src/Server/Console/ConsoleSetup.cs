using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Stores;

namespace Server.OperatorConsole;

/// <summary>
/// The operator's console below /console: a login with the operator's password (its hash is a setting), a cookie
/// of its own, one authorization policy over every page and action, and the antiforgery token checked on every
/// POST. Without a password hash in the settings nothing of it is mapped: /console is 404 like any unknown path.
/// The players' routes know nothing of it (no default scheme: their requests are never read for a login).
/// </summary>
public static class ConsoleSetup
{
    public const string Route = "/console";
    public const string Scheme = "console";
    public const string Policy = "console-operator";
    public const string CookieName = "tolvane-console";
    public const string AntiforgeryCookieName = "tolvane-console-af";
    public const string OperatorName = "operator";

    public static void AddServices(IServiceCollection services, GameServerOptions options)
    {
        if (string.IsNullOrEmpty(options.OperatorPasswordHash))
        {
            return;
        }

        // A hash nobody can match would serve a console nobody can open: refuse to start instead.
        if (OperatorPassword.Problem(options.OperatorPasswordHash) is { } problem)
        {
            throw new ArgumentException($"The operator password hash (--operator-password-hash, LAUNCHER_OPERATOR_PASSWORD_HASH): {problem}.");
        }

        services.AddAuthentication().AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = CookieName;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.LoginPath = Route + "/login";
            cookie.LogoutPath = Route + "/logout";
            cookie.AccessDeniedPath = Route + "/login";
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            cookie.SlidingExpiration = true;
        });
        services.AddAuthorizationBuilder().AddPolicy(Policy, policy => policy
            .AddAuthenticationSchemes(Scheme)
            .RequireAuthenticatedUser()
            .RequireClaim(ClaimTypes.Role, OperatorName));
        // With the records in Redis the instances list each other on the health page.
        var records = options.RecordsStore ?? options.NonceStore;
        if (RedisAddress.IsRedis(records))
        {
            var address = RedisAddress.Parse(records!, "The records store");
            services.AddSingleton(provider => new InstanceHeartbeat(address, options, provider.GetRequiredService<ILoggerFactory>().CreateLogger("Server")));
            services.AddHostedService(provider => provider.GetRequiredService<InstanceHeartbeat>());
        }

        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = AntiforgeryCookieName;
            antiforgery.Cookie.HttpOnly = true;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            antiforgery.Cookie.Path = null;
            antiforgery.FormFieldName = "__console";
            antiforgery.HeaderName = null;
        });
    }

    /// <summary>Maps the console when a password hash is set; call after UseRouting.</summary>
    internal static void Map(WebApplication app, ServerState state, ILogger log)
    {
        if (string.IsNullOrEmpty(state.Options.OperatorPasswordHash))
        {
            return;
        }

        app.UseAuthentication();
        app.UseAuthorization();
        var data = new ConsoleData(state, state.Options.CountUsage ? state.Usage : null, app.Services.GetService<InstanceHeartbeat>());
        var logins = new LoginGate(state.Options.OperatorPasswordHash, state.Options.TimeProvider);

        var login = app.MapGroup(Route).AllowAnonymous().AddEndpointFilter(NoStore);
        ConsoleLogin.Map(login, logins, log);

        var pages = app.MapGroup(Route).RequireAuthorization(Policy).AddEndpointFilter(NoStore).AddEndpointFilter(CheckAntiforgery);
        ConsoleViews.Map(pages, data);
        ConsoleActions.Map(pages, data, log);
        pages.MapPost("/logout", async (HttpContext context) =>
        {
            await context.SignOutAsync(Scheme);
            return Results.Redirect(context.Request.PathBase + Route + "/login", preserveMethod: false);
        });
    }

    /// <summary>Console replies are never cached, framed or given scripts.</summary>
    private static async ValueTask<object?> NoStore(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var headers = invocation.HttpContext.Response.Headers;
        headers.CacheControl = "no-store";
        headers["X-Frame-Options"] = "DENY";
        headers["X-Content-Type-Options"] = "nosniff";
        headers["Referrer-Policy"] = "same-origin";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        return await next(invocation);
    }

    /// <summary>Every POST of the signed-in console carries this response's token, or it is refused and nothing changes.</summary>
    internal static async ValueTask<object?> CheckAntiforgery(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        if (HttpMethods.IsPost(context.Request.Method))
        {
            var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
            if (!await antiforgery.IsRequestValidAsync(context))
            {
                return Results.Content(
                    ConsoleHtml.Bare("Refused", "<div class=\"card\"><h1>Refused</h1><p>This form did not come from this console's page (its token is missing or stale), so nothing changed. "
                        + $"<a href=\"{ConsoleHtml.E(context.Request.PathBase + Route)}\">Open the console</a> and try again.</p></div>"),
                    "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
            }
        }

        return await next(invocation);
    }
}
