/*
 * Signs the operator in with a password and a cookie. A GET shows the form; a POST passes the
 * antiforgery check, then the LoginGate, and only then gets the console's cookie and a redirect.
 * Each refusal draws the same form again through Page, with its own message and status code.
 * ReturnTo is used both when drawing the form and after success, so the page first asked for
 * survives failed attempts.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using static Server.OperatorConsole.ConsoleHtml;

namespace Server.OperatorConsole;

/// <summary>GET and POST /console/login: the one page that answers without a login.</summary>
internal static class ConsoleLogin
{
    /// <summary>
    /// The group passed in allows anonymous requests and has no antiforgery filter, so the POST
    /// handler checks the token itself. One gate serves all requests.
    /// </summary>
    public static void Map(RouteGroupBuilder group, LoginGate gate, ILogger log)
    {
        group.MapGet("/login", (HttpContext context, IAntiforgery antiforgery) => Page(context, antiforgery, null, StatusCodes.Status200OK));
        group.MapPost("/login", async (HttpContext context, IAntiforgery antiforgery) =>
        {
            // Checked before the password reaches the gate, so an expired form is never judged as
            // an attempt. The reply holds a newly issued token, ready for another try.
            if (!await antiforgery.IsRequestValidAsync(context))
            {
                return Page(context, antiforgery, "The login form had expired; try again.", StatusCodes.Status400BadRequest);
            }

            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var peer = context.Connection.RemoteIpAddress;
            // Only the refusing outcomes have a case; whatever else the gate returns goes on to
            // the sign-in below. A new refusing outcome therefore needs its own case here.
            switch (gate.Check(peer, form["password"]))
            {
                case LoginOutcome.TooMany:
                    log.LogWarning("Console login refused for {Peer}: too many attempts.", peer);
                    return Page(context, antiforgery, $"Too many attempts from your address; wait {LoginGate.Window.TotalMinutes:0} minutes.", StatusCodes.Status429TooManyRequests);
                case LoginOutcome.Refused:
                    log.LogWarning("Console login refused for {Peer}: wrong password.", peer);
                    return Page(context, antiforgery, "Wrong password.", StatusCodes.Status401Unauthorized);
            }

            // Naming the scheme as authentication type is what makes the identity count as
            // authenticated. That and the role claim are the two things the policy in ConsoleSetup
            // requires.
            var identity = new ClaimsIdentity(
                [new Claim(ClaimTypes.Name, ConsoleSetup.OperatorName), new Claim(ClaimTypes.Role, ConsoleSetup.OperatorName)],
                ConsoleSetup.Scheme);
            await context.SignInAsync(ConsoleSetup.Scheme, new ClaimsPrincipal(identity));
            log.LogInformation("Console login for {Peer}.", peer);
            // Without preserveMethod the browser follows with a GET, so the password is not posted
            // again.
            return Results.Redirect(ReturnTo(context) ?? context.Request.PathBase + ConsoleSetup.Route, preserveMethod: false);
        });
    }

    /// <summary>The console page the login was asked for, when it is one (never another site, never another route of this one).</summary>
    private static string? ReturnTo(HttpContext context)
    {
        // ReturnUrl is the parameter the cookie handler adds when it sends a visitor to the login.
        // When absent it reads as an empty string, which matches none of the prefixes and gives
        // null.
        var asked = context.Request.Query["ReturnUrl"].ToString();
        var console = context.Request.PathBase + ConsoleSetup.Route;
        // With no path base, "/console/health" and "/console?x=1" pass, while "/consoles",
        // "/console//a" and "/console/../a" give null. The comparison is case-sensitive.
        return (asked == console || asked.StartsWith(console + "/", StringComparison.Ordinal) || asked.StartsWith(console + "?", StringComparison.Ordinal))
            && !asked.Contains("//", StringComparison.Ordinal) && !asked.Contains('\\') && !asked.Contains("/..", StringComparison.Ordinal)
            ? asked
            : null;
    }

    private static IResult Page(HttpContext context, IAntiforgery antiforgery, string? problem, int status)
    {
        // A fresh token for an anonymous form; after the login the pages' tokens belong to the operator.
        var tokens = antiforgery.GetAndStoreTokens(context);
        // The target is escaped once as a query value here and once more as an attribute by E
        // below.
        var action = context.Request.PathBase + ConsoleSetup.Route + "/login" + (ReturnTo(context) is { } back ? "?ReturnUrl=" + Uri.EscapeDataString(back) : string.Empty);
        var body = "<div class=\"login card\"><h1>Tolvane console</h1>"
            + (problem is null ? string.Empty : $"<div class=\"note err\" role=\"alert\">{E(problem)}</div>")
            + $"<form method=\"post\" action=\"{E(action)}\"><input type=\"hidden\" name=\"{E(tokens.FormFieldName)}\" value=\"{E(tokens.RequestToken)}\">"
            + "<label for=\"password\">Operator password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" autofocus required>"
            + "<button type=\"submit\">Sign in</button></form></div>";
        return Results.Content(Bare("Sign in", body), "text/html; charset=utf-8", statusCode: status);
    }
}
