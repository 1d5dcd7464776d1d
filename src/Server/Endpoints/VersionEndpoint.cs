using System.Text.Json;
using Formats.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Content;
using Server.Signing;

namespace Server.Endpoints;

/// <summary>
/// GET /u3dupdate: verifies the signed common query string and answers the version reply, whose "url" is the
/// resource base of the version chosen for the device (its channel, a rollout's share, its app version) in this
/// server's own content tree.
/// </summary>
internal static class VersionEndpoint
{
    public const string Route = "/u3dupdate";

    public static void Map(WebApplication app, ServerState state, ILogger log)
    {
        app.MapGet(Route, async (HttpContext context) =>
        {
            // Before the signature is checked, so a request the reply cannot be built for spends no nonce.
            if (state.ReplyWithUrl && ResourceOrigin(state, context.Request) is null)
            {
                log.LogWarning(
                    "Refused {Route} for host {Host}: without --public-base (LAUNCHER_PUBLIC_BASE) only loopback names are answered.",
                    Route,
                    context.Request.Host.Value);
                return ReplyJson.Reason(421, "host not served");
            }

            var verdict = await state.Verifier.CheckAsync(Route, context.Request.QueryString.Value, context.RequestAborted);
            if (verdict is not null)
            {
                log.LogWarning("Refused {Route} from {Peer}: {Reason}", Route, context.Connection.RemoteIpAddress, verdict.Reason);
                return ReplyJson.Reason(verdict.StatusCode, verdict.Reason);
            }

            // The verifier has read the same query; the channel, device and app version are the signed ones.
            var query = RawQuery.Parse(context.Request.QueryString.Value, out _)!;
            var version = ReleaseChoice.For(
                state.Releases.Book(log),
                state.Content.CurrentVersion(),
                state.Content.IsInPlace,
                query["channel_name"],
                query["device_id"]!,
                query["version_name"],
                out var problem);
            if (version is null)
            {
                return ReplyJson.Reason(problem == "no version published" ? 503 : 409, problem!);
            }

            state.Usage.CountCheck(query["channel_name"]!, version, query["device_id"]!, state.Options.TimeProvider.GetUtcNow());
            var shape = state.ReplyShape;
            if (shape == VersionReplyShape.Enciphered && state.CipherKey is null)
            {
                log.LogError("An enciphered reply was asked for but no native cipher key is set.");
                return ReplyJson.Reason(500, "no cipher key");
            }

            var url = state.ReplyWithUrl ? ResourceBase(state, context.Request, version) : null;
            return ReplyJson.Result(Reply(shape, version, url, state.CipherKey));
        });
    }

    /// <summary>BASE/res/&lt;version&gt;/ for this request.</summary>
    public static string ResourceBase(ServerState state, HttpRequest request, string version) =>
        ResourceOrigin(state, request) + StaticContent.RequestPath + "/" + Uri.EscapeDataString(version) + "/";

    /// <summary>
    /// Where the clients download from: the configured public base; without one, the request's own scheme and host
    /// when the host is a loopback name (the development run, a proxy on this machine naming it), else null. The
    /// Host header is the sender's word: taken as it stands, anyone could have a reply name their address.
    /// </summary>
    private static string? ResourceOrigin(ServerState state, HttpRequest request)
    {
        if (state.PublicBase is not null)
        {
            return state.PublicBase;
        }

        return request.Host.HasValue && Hosting.ListenAddresses.IsLoopbackHost(request.Host.Host)
            ? request.Scheme + "://" + request.Host.Value + request.PathBase.Value
            : null;
    }

    public static string Reply(VersionReplyShape shape, string version, string? url, byte[]? cipherKey)
    {
        void Record(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteString("status", "ok");
            w.WriteString("version", version);
            if (url is not null)
            {
                w.WriteString("url", url);
            }

            w.WriteEndObject();
        }

        switch (shape)
        {
            case VersionReplyShape.Bare:
                return ReplyJson.Write(Record);
            case VersionReplyShape.Enciphered:
                var inner = ReplyJson.Write(w =>
                {
                    w.WriteStartObject();
                    w.WritePropertyName("data");
                    Record(w);
                    w.WriteEndObject();
                });
                var sealedText = SealedText.Seal(inner, cipherKey!);
                return ReplyJson.Write(w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("code", 0);
                    w.WriteNumber("ecp", 1);
                    w.WriteString("data", sealedText);
                    w.WriteEndObject();
                });
            default:
                return ReplyJson.Write(w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("code", 0);
                    w.WriteNumber("ecp", 0);
                    w.WritePropertyName("data");
                    Record(w);
                    w.WriteEndObject();
                });
        }
    }
}
