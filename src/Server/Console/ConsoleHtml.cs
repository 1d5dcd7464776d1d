/*
 * Turns already chosen values into the console's HTML, as plain strings built on the server.
 * Callers compose a body from their own markup and the small formatters here, then hand it to
 * Layout for a signed-in page or to Bare for one without navigation. Both start with Head, which
 * opens the document, and close it themselves. The class holds no state between calls; what
 * differs per response, the base path and the antiforgery token, arrives in a ConsolePage.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Server.OperatorConsole;

/// <summary>
/// The console's pages as text: every value that did not come from this file goes through <see cref="E"/>, so a
/// player's name or an alert's text is shown, never run. One layout with a little inline CSS; no script at all.
/// </summary>
internal static class ConsoleHtml
{
    /// <summary>
    /// The navigation, in display order. Each path is relative to ConsolePage.Base, so the empty
    /// one is the console's root. Layout compares it exactly with the active path a view passes, so
    /// the two spellings must match or no link is highlighted. An entry here only draws a link; its
    /// route is mapped in ConsoleViews.
    /// </summary>
    public static readonly (string Path, string Title)[] Pages =
    [
        ("", "Releases"),
        ("/versions", "Versions in use"),
        ("/funnel", "Boot funnel"),
        ("/failures", "Failures and alerts"),
        ("/health", "Health"),
        ("/leaderboard", "Leaderboard"),
    ];

    /// <summary>
    /// Goes unencoded into the style element of every page, so it must stay fixed text. The policy
    /// header set in ConsoleSetup.NoStore allows inline styles but no outside stylesheet or font.
    /// </summary>
    private const string Style = """
        body{font:15px/1.45 system-ui,-apple-system,"Segoe UI",sans-serif;margin:0;color:#1d2430;background:#f4f6fa}
        header{background:#1f2a44;color:#fff;padding:10px 24px;display:flex;align-items:center;gap:24px;flex-wrap:wrap}
        header b{font-size:17px;letter-spacing:.3px}
        nav a{color:#c9d4f0;text-decoration:none;margin-right:16px}nav a.on,nav a:hover{color:#fff;border-bottom:2px solid #7aa2ff}
        header form{margin-left:auto}
        main{max-width:1100px;margin:22px auto;padding:0 24px}
        h1{font-size:22px;margin:0 0 14px}h2{font-size:17px;margin:22px 0 8px}
        .card{background:#fff;border:1px solid #dde3ee;border-radius:8px;padding:14px 18px;margin-bottom:16px}.card h2{margin-top:4px}.card>p:first-child{margin-top:0}
        table{border-collapse:collapse;width:100%;background:#fff}
        th,td{text-align:left;padding:6px 10px;border-bottom:1px solid #e6eaf2;vertical-align:middle}td form.inline{margin:0}
        th{background:#eef2f9;font-weight:600;font-size:13px;color:#43506a}
        td.n,th.n{text-align:right;font-variant-numeric:tabular-nums}
        .muted{color:#6b7690}.ok{color:#17803d}.bad{color:#b42318}.tag{display:inline-block;padding:1px 8px;border-radius:10px;font-size:12px;background:#e8eefc;color:#2b4aa0}
        .tag.halt{background:#fde8e6;color:#b42318}
        form.inline{display:inline-flex;gap:6px;align-items:center;margin:4px 12px 4px 0}
        input,select,button{font:inherit;padding:4px 8px;border:1px solid #b8c2d6;border-radius:5px;background:#fff}
        input[type=number]{width:80px}
        button{background:#2b59c3;color:#fff;border-color:#2b59c3;cursor:pointer}
        button.danger{background:#b42318;border-color:#b42318}button.plain{background:#fff;color:#1d2430}
        .note{padding:10px 14px;border-radius:6px;background:#eef6ee;border:1px solid #b9dcbc;margin-bottom:14px}
        .note.err{background:#fdeeec;border-color:#f1b7ae}
        svg text{font:12px system-ui,sans-serif;fill:#43506a}
        .login{max-width:360px;margin:80px auto}.login input{width:100%;box-sizing:border-box;margin:6px 0 12px}
        """;

    /// <summary>Encodes <paramref name="value"/> for HTML text or a quoted attribute.</summary>
    public static string E(string? value) => HtmlEncoder.Default.Encode(value ?? string.Empty);

    /// <summary>
    /// Groups digits the same way on every host: 1234567 becomes "1,234,567". The result has no
    /// character that HTML treats specially, so callers insert it without E.
    /// </summary>
    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Steps are powers of 1024, and the first arm that fits wins: 900 gives "900 B", 1536 gives
    /// "1.5 KB". Dividing by 1024.0 keeps the fraction that integer division would drop.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (bytes / 1024.0 / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / 1024.0 / 1024 / 1024).ToString("0.00", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>
    /// Converts to UTC before formatting, so 14:30 at offset +02:00 prints as 12:30 UTC.
    /// </summary>
    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>The hidden field every form carries: the antiforgery token of this response.</summary>
    public static string Token(ConsolePage page) => $"<input type=\"hidden\" name=\"{E(page.TokenField)}\" value=\"{E(page.Token)}\">";

    /// <summary>A whole page of the console, signed in: the navigation, the title and <paramref name="body"/>.</summary>
    public static string Layout(ConsolePage page, string active, string title, string body)
    {
        // The title is encoded below, but the body is appended as it stands, so whoever builds it
        // must already have passed its values through E.
        var html = new StringBuilder(4096);
        Head(html, title);
        html.Append("<header><b>Tolvane console</b><nav>");
        foreach (var (path, name) in Pages)
        {
            html.Append($"<a href=\"{E(page.Base + path)}\"{(path == active ? " class=\"on\"" : string.Empty)}>{E(name)}</a>");
        }

        // Signing out is a form and not a link because the logout route answers POST only, and
        // CheckAntiforgery refuses a POST without the token.
        html.Append($"</nav><form method=\"post\" action=\"{E(page.Base)}/logout\">{Token(page)}<button class=\"plain\" type=\"submit\">Sign out</button></form></header>");
        html.Append("<main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>A page without the navigation (the login).</summary>
    public static string Bare(string title, string body)
    {
        // The body is raw markup here too. No ConsolePage is needed, so this also serves the
        // refusal sent when a token did not validate.
        var html = new StringBuilder(2048);
        Head(html, title);
        html.Append("<main>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Leaves the html and body elements open; the caller must append the closing tags.
    /// </summary>
    private static void Head(StringBuilder html, string title) =>
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append(" · Tolvane console</title><style>").Append(Style).Append("</style></head><body>");
}
