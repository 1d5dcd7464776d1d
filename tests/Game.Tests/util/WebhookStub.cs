/*
 * Runs a small web server inside the test process so that alert posts travel over real HTTP.
 * StartAsync builds and starts it and only then fills in Url, which a test passes to the code that
 * sends. Requests are recorded as they arrive, and the owner must dispose the stub to stop the
 * server.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Util;

/// <summary>A chat webhook on 127.0.0.1 that records each post and answers with <see cref="Status"/>.</summary>
internal sealed class WebhookStub : IAsyncDisposable
{
    private readonly WebApplication _app;

    private WebhookStub(WebApplication app) => _app = app;

    public string Url { get; private set; } = string.Empty;

    public int Status { get; set; } = 200;

    /// <summary>
    /// Requests arrive on server threads while the test reads, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<(string Body, string? ContentType)> Posts { get; } = new();

    public static async Task<WebhookStub> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 picks a free port, so the address is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Created before the route because the handler captures it.
        var stub = new WebhookStub(app);
        app.MapPost("/open-apis/bot/v2/hook/{token}", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            stub.Posts.Enqueue((await reader.ReadToEndAsync(), ctx.Request.ContentType));
            // Status is read on each request, so a test can change it after the start.
            return Results.Text("{\"code\":0,\"data\":{},\"msg\":\"success\"}", "application/json", statusCode: stub.Status);
        });
        await app.StartAsync();
        stub.Url = app.Urls.First().TrimEnd('/') + "/open-apis/bot/v2/hook/0f8e1a2b-3c4d-4e5f-8a9b-0c1d2e3f4a5b";
        return stub;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
