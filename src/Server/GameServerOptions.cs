using Microsoft.Extensions.Logging;
using Server.Faults;

namespace Server;

/// <summary>
/// Settings of the game and content server. Secrets (signing word, cipher key, token secret, webhook token) are
/// never logged; <see cref="ToString"/> only says whether they are set.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>The published content tree (CONTENT/current, CONTENT/&lt;version&gt;/, CONTENT/&lt;version&gt;_async/).</summary>
    public string ContentRoot { get; set; } = "content";

    /// <summary>Where to listen; port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The word shared with the client that signs game-server requests.</summary>
    public string SigningWord { get; set; } = string.Empty;

    /// <summary>Base64 of the 32-byte key of the cipher shared with the native side; needed for enciphered replies.</summary>
    public string NativeCipherKey { get; set; } = string.Empty;

    /// <summary>Base64 of the secret of the native request token.</summary>
    public string NativeTokenSecret { get; set; } = string.Empty;

    /// <summary>The hook token the alert sink accepts; empty accepts none.</summary>
    public string WebhookToken { get; set; } = string.Empty;

    /// <summary>
    /// The address clients reach this server at (scheme, host, optional path), named in the version reply. When
    /// unset, the request's own address serves, but only for a loopback name (the development run, a proxy on this
    /// machine): the Host header is the sender's word.
    /// </summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>A path prefix the server also answers under (e.g. "/qeto" for the test server address).</summary>
    public string? PathBase { get; set; }

    /// <summary>Where the analytics and alert logs and the leaderboard database go; by default "server-data" beside the content root.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// The leaderboard's SQLite file; by default leaderboard.db in <see cref="DataDirectory"/>, unless the records
    /// are in Redis, where the board then lives too (one board for instances on any machine). Instances behind one
    /// address on one machine may also name the same file to share one board.
    /// </summary>
    public string? LeaderboardDatabase { get; set; }

    /// <summary>
    /// The operator console's password, as the hash "Server hash-password" prints (never the password itself);
    /// null or empty: no console (/console is 404).
    /// </summary>
    public string? OperatorPasswordHash { get; set; }

    public VersionReplyShape ReplyShape { get; set; } = VersionReplyShape.Plain;

    /// <summary>False leaves "url" out of the update record (tests of the client's handling of that case).</summary>
    public bool ReplyWithUrl { get; set; } = true;

    /// <summary>How far ahead of now an expiry time may lie; the client asks for five minutes.</summary>
    public int MaxExpiryAheadSeconds { get; set; } = 900;

    /// <summary>Tolerated difference between the client's clock and ours, both ways.</summary>
    public int ClockSkewSeconds { get; set; } = 30;

    /// <summary>How many alerts and analytics events the listings keep.</summary>
    public int KeptRecords { get; set; } = 500;

    /// <summary>The largest analytics post taken: one event of the native side is well under a kilobyte.</summary>
    public int AnalyticsMaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Analytics posts taken per client address and minute (the posts are not signed; loopback is not counted); 0 takes any number.</summary>
    public int AnalyticsPostsPerMinute { get; set; } = 600;

    /// <summary>Size at which alerts.log and analytics.log move aside and start again.</summary>
    public long RecordLogMaxBytes { get; set; } = Records.RecordLogLimits.DefaultMaxBytes;

    /// <summary>How many moved-aside log files (FILE.1 …) are kept.</summary>
    public int RecordLogKeptFiles { get; set; } = Records.RecordLogLimits.DefaultKeptFiles;

    /// <summary>Lets GET /analytics answer callers other than loopback (it lists device data).</summary>
    public bool PublicAnalyticsListing { get; set; }

    /// <summary>
    /// Where spent nonces are kept: null or "memory" for this process only; redis://HOST:PORT to share them with
    /// the other instances behind the same address, so a request replayed against any of them is refused.
    /// </summary>
    public string? NonceStore { get; set; }

    /// <summary>Where the alert and analytics listings are kept ("memory" or redis://HOST:PORT); null follows <see cref="NonceStore"/>.</summary>
    public string? RecordsStore { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; with none, those
    /// headers are ignored and the peer of the connection is the client.
    /// </summary>
    public List<string> KnownProxies { get; } = new();

    /// <summary>Counts version checks and the clients' boot reports for the console (off: --usage off).</summary>
    public bool CountUsage { get; set; } = true;

    /// <summary>How many counts may wait for the usage store; more are dropped, never waited for.</summary>
    public int UsageQueueCapacity { get; set; } = Usage.QueuedUsageStats.DefaultCapacity;

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>How the console log is written; the command line picks the journal's format under systemd.</summary>
    public ServerLogFormat LogFormat { get; set; } = ServerLogFormat.Plain;

    /// <summary>Also receives the server's log lines (a host's own log, tests).</summary>
    public ILoggerProvider? LogSink { get; set; }

    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Faults to inject from the start (off when empty); more can be added through <see cref="GameServer.Faults"/>.</summary>
    public List<FaultRule> Faults { get; } = new();

    public override string ToString() =>
        $"content {Path.GetFullPath(ContentRoot)}, urls {Urls}, signing word {Set(SigningWord)}, cipher key {Set(NativeCipherKey)}, " +
        $"token secret {Set(NativeTokenSecret)}, webhook token {Set(WebhookToken)}, public base {PublicBaseAddress ?? "(loopback requests only)"}, " +
        $"reply {ReplyShape}{(ReplyWithUrl ? string.Empty : " without url")}, faults {Faults.Count}, " +
        $"nonce store {Store(NonceStore)}, records store {Store(RecordsStore ?? NonceStore)}, known proxies {(KnownProxies.Count > 0 ? string.Join(' ', KnownProxies) : "none")}, " +
        $"leaderboard {LeaderboardDatabase ?? (Stores.RedisAddress.IsRedis(RecordsStore ?? NonceStore) ? Store(RecordsStore ?? NonceStore) : "(data directory)")}, usage {(CountUsage ? "counted" : "off")}, console {(string.IsNullOrEmpty(OperatorPasswordHash) ? "off" : "on")}";

    private static string Store(string? setting) => Stores.RedisAddress.IsRedis(setting) ? Stores.RedisAddress.Redacted(setting) : "memory";

    private static string Set(string value) => value.Length > 0 ? "set" : "not set";
}
