namespace Server.Endpoints.Replies;

/// <summary>The bot service's empty "data" object, {}.</summary>
public sealed class HookData
{
    public static HookData Empty { get; } = new();
}
