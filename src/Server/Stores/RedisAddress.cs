using StackExchange.Redis;

namespace Server.Stores;

/// <summary>
/// A store setting of the form redis://[:PASSWORD@]HOST[:PORT][/DB]. The password, if any, never appears in
/// <see cref="ToString"/>; it is best given through the environment rather than the command line.
/// </summary>
public sealed class RedisAddress : IEquatable<RedisAddress>
{
    public const int DefaultPort = 6379;

    private readonly string? _password;

    private RedisAddress(string host, int port, int database, string? password)
    {
        Host = host;
        Port = port;
        Database = database;
        _password = password;
    }

    public string Host { get; }

    public int Port { get; }

    public int Database { get; }

    /// <summary>True for a setting that names Redis; "memory", empty and null name this process's memory.</summary>
    public static bool IsRedis(string? setting) =>
        !string.IsNullOrWhiteSpace(setting) && !string.Equals(setting.Trim(), "memory", StringComparison.OrdinalIgnoreCase);

    /// <summary>Parses <paramref name="setting"/>; a usage error is an <see cref="ArgumentException"/> naming <paramref name="what"/>.</summary>
    public static RedisAddress Parse(string setting, string what)
    {
        if (!Uri.TryCreate(setting.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0)
        {
            throw new ArgumentException($"{what} must be \"memory\" or redis://HOST:PORT, not \"{Redacted(setting)}\".");
        }

        var database = 0;
        var path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0 && (!int.TryParse(path, out database) || database < 0))
        {
            throw new ArgumentException($"{what}: the path of a redis:// address is a database number.");
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"{what}: a redis:// address takes no query or fragment.");
        }

        string? password = null;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            password = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[(colon + 1)..]);
        }

        var host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;
        return new RedisAddress(host, uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port, database, password);
    }

    /// <summary>The client settings: no abort when Redis is down at start (the health check says so), fail fast while it is.</summary>
    public ConfigurationOptions ToConfiguration()
    {
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = 2000,
            AsyncTimeout = 2000,
            ConnectRetry = 1,
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            DefaultDatabase = Database,
            ClientName = "tolvane-server",
            Password = _password,
        };
        config.EndPoints.Add(Host, Port);
        return config;
    }

    public override string ToString() =>
        "redis://" + (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port + (Database != 0 ? "/" + Database : string.Empty);

    public bool Equals(RedisAddress? other) =>
        other is not null && Host == other.Host && Port == other.Port && Database == other.Database && _password == other._password;

    public override bool Equals(object? obj) => Equals(obj as RedisAddress);

    public override int GetHashCode() => HashCode.Combine(Host, Port, Database);

    /// <summary>The setting with any user information left out, for messages.</summary>
    public static string Redacted(string? setting)
    {
        if (string.IsNullOrEmpty(setting))
        {
            return string.Empty;
        }

        var at = setting.LastIndexOf('@');
        var scheme = setting.IndexOf("://", StringComparison.Ordinal);
        return at > 0 && scheme >= 0 && at > scheme ? setting[..(scheme + 3)] + "***@" + setting[(at + 1)..] : setting;
    }
}
