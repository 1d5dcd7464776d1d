using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Server.Endpoints;

/// <summary>
/// The user agreement, privacy policy and help centre pages the client links to ("/user", "/private",
/// "/help_center"), so a development or self-hosted deployment has something real behind the links.
/// A deployment with its own agreement host simply points the client's agreementHost setting elsewhere.
/// </summary>
internal static class AgreementPages
{
    private static readonly (string Path, string Title, string Body)[] Pages =
    {
        ("/user", "用户协议", "This is the user agreement of the game. By playing you agree to play fair and to keep your account safe."),
        ("/private", "隐私协议", "This is the privacy policy of the game. The game keeps a hashed device identifier and your game progress; it never sells your data."),
        ("/help_center", "Help centre", "Questions about the game? Write to the team that publishes it."),
    };

    public static void Map(WebApplication app)
    {
        foreach (var (path, title, body) in Pages)
        {
            app.MapGet(path, (HttpContext context) =>
            {
                var package = WebUtility.HtmlEncode(context.Request.Query["package_name"].ToString());
                var html = $"""
                    <!doctype html>
                    <html lang="en"><head><meta charset="utf-8"><title>{title}</title></head>
                    <body style="font-family:sans-serif;max-width:40em;margin:2em auto">
                    <h1>{title}</h1><p>{body}</p><p><small>{package}</small></p>
                    </body></html>
                    """;
                return Results.Content(html, "text/html; charset=utf-8");
            });
        }
    }
}
