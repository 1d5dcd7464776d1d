using System.Text.RegularExpressions;

namespace Engine.Web;

/// <summary>
/// An address as the log may show it: which server and path were asked, nothing secret. The query goes (signed
/// requests carry device data, the nonce and the signature there), so do a fragment and any user name or
/// password, and the chat webhook's token, which is part of its path, is masked as the server masks it.
/// </summary>
public static partial class LoggedAddress
{
    /// <summary>The path of the chat webhook; the segment after it is the bot's token.</summary>
    public const string WebhookHookPath = "/open-apis/bot/v2/hook/";

    private const string Mask = "***";

    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var cut = url.IndexOfAny(['?', '#']);
        var text = cut < 0 ? url : url[..cut] + "?…";
        text = WithoutUserInfo(text);

        var hook = text.IndexOf(WebhookHookPath, StringComparison.OrdinalIgnoreCase);
        if (hook < 0)
        {
            return text;
        }

        var tokenStart = hook + WebhookHookPath.Length;
        var tokenEnd = text.IndexOfAny(['/', '?'], tokenStart);
        return text[..tokenStart] + Mask + (tokenEnd < 0 ? string.Empty : text[tokenEnd..]);
    }

    /// <summary>
    /// A whole log line with every web address in it in its logged form: what the log files and the console get,
    /// whoever wrote the line (the game's own debugging lines name the signed version request in full).
    /// </summary>
    public static string InText(string text) =>
        text.Contains("://", StringComparison.Ordinal) ? WebAddress().Replace(text, m => Of(m.Value)) : text;

    /// <summary><paramref name="text"/> (an error text, say) with every occurrence of <paramref name="url"/> in its logged form.</summary>
    public static string Scrub(string? text, string? url) =>
        string.IsNullOrEmpty(text) || string.IsNullOrEmpty(url) ? text ?? string.Empty : text.Replace(url, Of(url), StringComparison.Ordinal);

    private static string WithoutUserInfo(string text)
    {
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return text;
        }

        var hostStart = scheme + 3;
        var pathStart = text.IndexOf('/', hostStart);
        var authorityEnd = pathStart < 0 ? text.Length : pathStart;
        var at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - hostStart);
        return at < 0 ? text : text[..hostStart] + text[(at + 1)..];
    }

    [GeneratedRegex(@"https?://[^\s""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex WebAddress();
}
