using Formats.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Server.Content;
using Server.Endpoints.Replies;
using Server.Signing;

namespace Server.Endpoints;

/// <summary>
/// GET /u3dupdate: behind the signed common query string, answers the version reply, whose "url" is the resource
/// base of the version chosen for the device (its channel, a rollout's share, its app version) in this server's
/// own content tree.
/// </summary>
internal static class VersionEndpoint
{
    public const string Route = "/u3dupdate";

    public static void Map(IEndpointRouteBuilder app, ServerState state, ILogger log)
    {
        // The host is checked before the signature, so a request the reply cannot be built for spends no nonce.
        var version = app.MapGroup(Route)
            .AddEndpointFilter((invocation, next) => HostServed(state, log, invocation.HttpContext) is { } refusal
                ? ValueTask.FromResult<object?>(refusal)
                : next(invocation))
            .RequireSignedQuery();
        version.MapGet(string.Empty, (HttpContext context) => Answer(state, log, context));
    }

    /// <summary>The version reply for the verified request.</summary>
    private static Results<Ok<PlainVersionReply>, Ok<SealedVersionReply>, Ok<UpdateRecord>, ContentHttpResult> Answer(
        ServerState state, ILogger log, HttpContext context)
    {
        var query = context.GetSignedQuery();
        var version = ReleaseChoice.For(
            state.Releases.Book(log),
            state.Content.CurrentVersion(),
            state.Content.IsInPlace,
            query.ChannelName,
            query.DeviceId,
            query.VersionName,
            out var problem);
        if (version is null)
        {
            return ReplyJson.Reason(problem == "no version published" ? 503 : 409, problem!);
        }

        state.Usage.CountCheck(query.ChannelName, version, query.DeviceId, state.Options.TimeProvider.GetUtcNow());
        var shape = state.ReplyShape;
        if (shape == VersionReplyShape.Enciphered && state.CipherKey is null)
        {
            log.LogError("An enciphered reply was asked for but no native cipher key is set.");
            return ReplyJson.Reason(500, "no cipher key");
        }

        var record = new UpdateRecord("ok", version, state.ReplyWithUrl ? ResourceBase(state, context.Request, version) : null);
        return shape switch
        {
            VersionReplyShape.Bare => TypedResults.Ok(record),
            VersionReplyShape.Enciphered => TypedResults.Ok(
                new SealedVersionReply(0, 1, SealedText.Seal(ReplyJson.Serialize(new SealedVersionContent(record)), state.CipherKey!))),
            _ => TypedResults.Ok(new PlainVersionReply(0, 0, record)),
        };
    }

    /// <summary>Null when the reply can name a resource base for this request's host, else the 421 refusal.</summary>
    private static ContentHttpResult? HostServed(ServerState state, ILogger log, HttpContext context)
    {
        if (!state.ReplyWithUrl || ResourceOrigin(state, context.Request) is not null)
        {
            return null;
        }

        log.LogWarning(
            "Refused {Route} for host {Host}: without --public-base (LAUNCHER_PUBLIC_BASE) only loopback names are answered.",
            Route,
            context.Request.Host.Value);
        return ReplyJson.Reason(421, "host not served");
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
}
