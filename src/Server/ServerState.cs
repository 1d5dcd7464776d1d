/*
 * Checks the options once at start and then holds what the endpoints share while the server runs.
 * The constructor does the checks that need no connection and prepares the content, the faults and
 * the data directory. OpenStoresAsync must complete before Verifier, Stores or the properties that
 * read through Stores are used, because they have nothing behind them until then. The reply
 * settings and the request counts may change during the run, so they are kept in a form that
 * several threads can use.
 */
using System.Collections.Concurrent;
using System.Net;
using Formats.Security;
using Server.Content;
using Server.Faults;
using Server.Records;
using Server.Signing;
using Server.Stores;

namespace Server;

/// <summary>What the endpoints share: settings, keys, the nonce and record stores and the test controls.</summary>
internal sealed class ServerState
{
    /// <summary>
    /// Compared ordinally, so paths that differ only in case are counted apart.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requestCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile, so a change made by one request is seen by others without a lock. The two reply
    /// fields are independent: a reader may see one already changed and the other not yet.
    /// </summary>
    private volatile VersionReplyShape _replyShape;
    private volatile bool _replyWithUrl;
    private readonly byte[] _tokenSecret;

    /// <summary>Checks the settings; an <see cref="ArgumentException"/> says what is wrong.</summary>
    public ServerState(GameServerOptions options)
    {
        if (string.IsNullOrEmpty(options.SigningWord))
        {
            throw new ArgumentException("The signing word is not set (--signing-word or LAUNCHER_SIGNING_WORD).");
        }

        if (string.IsNullOrEmpty(options.NativeTokenSecret))
        {
            throw new ArgumentException("The native token secret is not set (--native-token-secret or LAUNCHER_NATIVE_TOKEN_SECRET).");
        }

        byte[] tokenSecret;
        try
        {
            // Decoded here so that bad Base64 stops the start, and rethrown as the exception type
            // this constructor uses for wrong settings.
            tokenSecret = Convert.FromBase64String(options.NativeTokenSecret);
        }
        catch (FormatException ex)
        {
            throw new ArgumentException("The native token secret must be Base64.", ex);
        }

        // Unlike the signing word and the token secret, this key may be missing; CipherKey is then
        // null, which its users must expect.
        CipherKey = options.NativeCipherKey.Length > 0 ? SealedText.ParseKey(options.NativeCipherKey) : null;
        if (!Directory.Exists(options.ContentRoot))
        {
            throw new ArgumentException($"The content root {Path.GetFullPath(options.ContentRoot)} does not exist.");
        }

        ListenAddresses = Hosting.ListenAddresses.Parse(options.Urls);
        if (!string.IsNullOrEmpty(options.PublicBaseAddress) && !IsPublicBase(options.PublicBaseAddress))
        {
            throw new ArgumentException($"--public-base (LAUNCHER_PUBLIC_BASE): \"{options.PublicBaseAddress}\" is not an http:// or https:// address without query (e.g. https://game.example.com).");
        }

        // An empty prefix means none. Otherwise it needs a leading slash and something after it:
        // "/qeto" passes, while "qeto", "/" and "/a?b" are refused.
        if (!string.IsNullOrEmpty(options.PathBase) && (!options.PathBase.StartsWith('/') || options.PathBase.Length == 1 || options.PathBase.IndexOfAny(['?', '#']) >= 0))
        {
            throw new ArgumentException($"--path-base (LAUNCHER_PATH_BASE): \"{options.PathBase}\" is not a path prefix such as /qeto.");
        }

        // ToArray runs the query at once; left lazy, a bad address would throw at the first use of
        // the list and not here.
        KnownProxies = options.KnownProxies
            .Select(p => IPAddress.TryParse(p.Trim(), out var address)
                ? address
                : throw new ArgumentException($"The known proxy \"{p}\" is not an IP address."))
            .ToArray();
        Options = options;
        Content = new ContentTree(options.ContentRoot);
        // Takes Content.Root, so Content must be set first.
        Releases = new ReleaseBookCache(Content.Root, options.TimeProvider);
        _tokenSecret = tokenSecret;
        WebhookToken = options.WebhookToken;
        // Without the trailing slash, a path that starts with one can be appended directly.
        PublicBase = string.IsNullOrEmpty(options.PublicBaseAddress) ? null : options.PublicBaseAddress.TrimEnd('/');
        _replyShape = options.ReplyShape;
        _replyWithUrl = options.ReplyWithUrl;
        foreach (var rule in options.Faults)
        {
            Faults.Add(rule);
        }

        // By default the data goes beside the content tree, not into it: a root of /srv/content
        // gives /srv/server-data. A root with no parent directory holds the folder itself.
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? Path.Combine(Path.GetDirectoryName(Content.Root) ?? Content.Root, "server-data"));
        // Comes last, so settings refused above leave no new directory behind. An existing
        // directory is left as it is.
        Directory.CreateDirectory(DataDirectory);
    }

    public GameServerOptions Options { get; }

    public ContentTree Content { get; }

    public ReleaseBookCache Releases { get; }

    public RequestVerifier Verifier { get; private set; } = null!;

    public ServerStores Stores { get; private set; } = null!;

    public IReadOnlyList<IPAddress> KnownProxies { get; }

    public IReadOnlyList<Microsoft.AspNetCore.Http.BindingAddress> ListenAddresses { get; }

    public byte[]? CipherKey { get; }

    public string WebhookToken { get; }

    public string? PublicBase { get; }

    public string DataDirectory { get; }

    public FaultInjector Faults { get; } = new();

    public IRecordStore<AlertRecord> Alerts => Stores.Alerts;

    public IRecordStore<AnalyticsRecord> Analytics => Stores.Analytics;

    public Leaderboard.IScoreStore Scores => Stores.Scores;

    public Usage.IUsageStats Usage => Stores.Usage;

    /// <summary>Opens the stores the settings name (Redis is connected here) and the verifier over them.</summary>
    public async Task OpenStoresAsync(CancellationToken cancellation)
    {
        // The stores come first because the verifier is built over their nonce store. If opening
        // fails, the exception passes to the caller and both properties stay unset.
        Stores = await ServerStores.OpenAsync(Options, DataDirectory, cancellation).ConfigureAwait(false);
        Verifier = new RequestVerifier(Options.SigningWord, _tokenSecret, Stores.Nonces, Options.TimeProvider, Options.MaxExpiryAheadSeconds, Options.ClockSkewSeconds);
    }

    public VersionReplyShape ReplyShape
    {
        get => _replyShape;
        set => _replyShape = value;
    }

    public bool ReplyWithUrl
    {
        get => _replyWithUrl;
        set => _replyWithUrl = value;
    }

    private static bool IsPublicBase(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" &&
        uri.Host.Length > 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    /// <summary>
    /// Counts correctly under parallel requests: the update is retried when another thread changed
    /// the number in between.
    /// </summary>
    public void CountRequest(string path) => _requestCounts.AddOrUpdate(path, 1, (_, n) => n + 1);

    public int RequestCount(string path) => _requestCounts.TryGetValue(path, out var n) ? n : 0;
}
