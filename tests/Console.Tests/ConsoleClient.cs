/*
 * Talks to the console over plain HTTP, without a browser, for tests that check status codes and
 * raw HTML. LogIn first fetches the login page, takes the antiforgery token out of its form, and
 * posts it back with the password; the cookie container shared by the requests carries the
 * matching cookie and then the session.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Console.Tests;

/// <summary>An HttpClient with its own cookies that does not follow redirects, and what a form of the console carries.</summary>
internal sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    public ConsoleClient(ConsoleWorld world)
    {
        World = world;
        // Redirects are not followed, so a caller sees the 302 of a login itself. Cookies is set
        // by its initializer before this body runs, so the handler gets a real container.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(world.BaseUrl) };
    }

    public ConsoleWorld World { get; }

    public CookieContainer Cookies { get; } = new();

    public Task<HttpResponseMessage> Get(string path) => _http.GetAsync(path);

    public Task<HttpResponseMessage> Post(string path, IEnumerable<KeyValuePair<string, string>> fields) => _http.PostAsync(path, new FormUrlEncodedContent(fields));

    /// <summary>The antiforgery token of the form on <paramref name="path"/> (which also sets its cookie).</summary>
    public async Task<string> Token(string path)
    {
        using var page = await Get(path);
        return TokenIn(await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The attribute value is HTML-encoded and must be decoded before it is posted. A page without
    /// the field throws with its HTML in the message, which shows what came back instead.
    /// </summary>
    public static string TokenIn(string html) => TokenField().Match(html) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : throw new InvalidOperationException("no token on the page:\n" + html);

    public async Task<HttpResponseMessage> LogIn(string password = ConsoleWorld.Password, string query = "")
    {
        // The token has to be fetched before the post and through this same client, because it is
        // checked together with the cookie that the page sets.
        var token = await Token("/console/login" + query);
        return await Post("/console/login" + query, [new("__console", token), new("password", password)]);
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("name=\"__console\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
