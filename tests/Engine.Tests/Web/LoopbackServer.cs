using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A real Kestrel on 127.0.0.1 with a handful of routes that each provoke one kind of ending.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Connection ids of the requests to "/text", in order.</summary>
    public ConcurrentQueue<string> Connections { get; } = new();

    public ConcurrentQueue<(string Body, string? ContentType)> Posts { get; } = new();

    /// <summary>Every request, as method, path and connection id, in order of arrival.</summary>
    public ConcurrentQueue<(string Method, string Path, string Connection)> Requests { get; } = new();

    public ConcurrentQueue<string?> GetContentTypes { get; } = new();

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Use(async (ctx, next) =>
        {
            server!.Requests.Enqueue((ctx.Request.Method, ctx.Request.Path.Value ?? string.Empty, ctx.Connection.Id));
            await next(ctx);
        });

        app.MapGet("/text", (HttpContext ctx) =>
        {
            server!.Connections.Enqueue(ctx.Connection.Id);
            server.GetContentTypes.Enqueue(ctx.Request.ContentType);
            return Results.Text("héllo", "text/plain; charset=utf-8");
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Enumerable.Range(0, n).Select(i => (byte)i).ToArray(), "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("nope " + code, "text/plain", statusCode: code));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/cut", async (HttpContext ctx) =>
        {
            // Announce 1000 bytes, send 10, drop the connection.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            // Let the head and the first bytes reach the client before the reset, or it may lose them.
            await Task.Delay(100);
            ctx.Abort();
        });
        app.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            server!.Posts.Enqueue((body, ctx.Request.ContentType));
            return Results.Text(body, "text/plain", statusCode: 201);
        });

        await app.StartAsync();
        server = new LoopbackServer(app, app.Urls.First().TrimEnd('/'));
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
