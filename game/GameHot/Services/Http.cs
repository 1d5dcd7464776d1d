using Engine;
using Engine.Web;

namespace GameHot.Services;

/// <summary>The game's own small requests through the engine's web requests: (status, body); status 0 when no answer came.</summary>
public static class Http
{
    public const int TimeoutSeconds = 8;

    public static async Task<(int Status, string? Body)> Send(EngineRuntime runtime, string method, string url, string? body)
    {
        using var request = method == "POST"
            ? EngineWebRequest.Post(runtime, url, body ?? string.Empty, "application/json; charset=utf-8", TimeoutSeconds)
            : EngineWebRequest.Get(runtime, url, TimeoutSeconds);
        await request;
        return (request.ResponseCode, request.Text);
    }
}
