using System.Collections.Concurrent;
using Formats.Security;
using Server.Content;
using Server.Faults;
using Server.Records;
using Server.Signing;

namespace Server;

/// <summary>What the endpoints share: settings, keys, the nonce memory, the records and the test controls.</summary>
internal sealed class ServerState
{
    private readonly ConcurrentDictionary<string, int> _requestCounts = new(StringComparer.Ordinal);
    private volatile VersionReplyShape _replyShape;
    private volatile bool _replyWithUrl;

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
            tokenSecret = Convert.FromBase64String(options.NativeTokenSecret);
        }
        catch (FormatException ex)
        {
            throw new ArgumentException("The native token secret must be Base64.", ex);
        }

        CipherKey = options.NativeCipherKey.Length > 0 ? SealedText.ParseKey(options.NativeCipherKey) : null;
        if (!Directory.Exists(options.ContentRoot))
        {
            throw new ArgumentException($"The content root {Path.GetFullPath(options.ContentRoot)} does not exist.");
        }

        Options = options;
        Content = new ContentTree(options.ContentRoot);
        Verifier = new RequestVerifier(options.SigningWord, tokenSecret, options.TimeProvider, options.MaxExpiryAheadSeconds, options.ClockSkewSeconds);
        WebhookToken = options.WebhookToken;
        PublicBase = string.IsNullOrEmpty(options.PublicBaseAddress) ? null : options.PublicBaseAddress.TrimEnd('/');
        _replyShape = options.ReplyShape;
        _replyWithUrl = options.ReplyWithUrl;
        foreach (var rule in options.Faults)
        {
            Faults.Add(rule);
        }

        DataDirectory = Path.GetFullPath(options.DataDirectory ?? Path.Combine(Path.GetDirectoryName(Content.Root) ?? Content.Root, "server-data"));
        Directory.CreateDirectory(DataDirectory);
        Alerts = new RecentRecords<AlertRecord>(options.KeptRecords, Path.Combine(DataDirectory, "alerts.log"));
        Analytics = new RecentRecords<AnalyticsRecord>(options.KeptRecords, Path.Combine(DataDirectory, "analytics.log"));
    }

    public GameServerOptions Options { get; }

    public ContentTree Content { get; }

    public RequestVerifier Verifier { get; }

    public byte[]? CipherKey { get; }

    public string WebhookToken { get; }

    public string? PublicBase { get; }

    public string DataDirectory { get; }

    public FaultInjector Faults { get; } = new();

    public RecentRecords<AlertRecord> Alerts { get; }

    public RecentRecords<AnalyticsRecord> Analytics { get; }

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

    public void CountRequest(string path) => _requestCounts.AddOrUpdate(path, 1, (_, n) => n + 1);

    public int RequestCount(string path) => _requestCounts.TryGetValue(path, out var n) ? n : 0;
}
