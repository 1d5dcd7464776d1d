using Microsoft.AspNetCore.Http;

namespace Server.Faults;

/// <summary>Spoils answers as the fault rules say; first in the pipeline, so it sees the path as requested.</summary>
internal sealed class FaultMiddleware
{
    private readonly RequestDelegate _next;
    private readonly FaultInjector _faults;

    public FaultMiddleware(RequestDelegate next, FaultInjector faults)
    {
        _next = next;
        _faults = faults;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var rule = _faults.Take(context.Request.Path.Value ?? "/");
        switch (rule?.Kind)
        {
            case null:
                await _next(context);
                return;
            case FaultKind.Status:
                context.Response.StatusCode = rule.StatusCode;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("injected fault");
                return;
            case FaultKind.Delay:
                await Task.Delay(rule.Delay, context.RequestAborted);
                await _next(context);
                return;
            case FaultKind.Hold:
                if (rule.Hold is null || await rule.Hold.WaitAsync(context.RequestAborted))
                {
                    await _next(context);
                }

                return;
            case FaultKind.CutBody:
                await CutAsync(context, rule.KeepBytes);
                return;
            case FaultKind.Slow:
                await SlowAsync(context, rule.BytesPerSecond);
                return;
        }
    }

    // The whole answer first (the tests' files are small), then sent in slices paced by the real clock.
    private async Task SlowAsync(HttpContext context, long bytesPerSecond)
    {
        var original = context.Response.Body;
        using var buffer = await AnswerInMemoryAsync(context);
        var length = buffer.Length;
        context.Response.ContentLength = length;
        var slice = (int)Math.Clamp(bytesPerSecond / 20, 1, 1 << 20);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long sent = 0; sent < length;)
        {
            // Each slice leaves when the link would have carried it, so the last byte leaves at length / rate.
            var count = (int)Math.Min(slice, length - sent);
            var due = TimeSpan.FromSeconds((double)(sent + count) / bytesPerSecond);
            if (due > clock.Elapsed)
            {
                await Task.Delay(due - clock.Elapsed, context.RequestAborted);
            }

            await original.WriteAsync(buffer.GetBuffer().AsMemory((int)sent, count), context.RequestAborted);
            await original.FlushAsync(context.RequestAborted);
            sent += count;
        }
    }

    // The real answer, written into memory instead of to the client; the response's body is the client's again after.
    private async Task<MemoryStream> AnswerInMemoryAsync(HttpContext context)
    {
        var original = context.Response.Body;
        var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await _next(context);
            return buffer;
        }
        catch
        {
            await buffer.DisposeAsync();
            throw;
        }
        finally
        {
            context.Response.Body = original;
        }
    }

    private async Task CutAsync(HttpContext context, long keepBytes)
    {
        var original = context.Response.Body;
        using var buffer = await AnswerInMemoryAsync(context);
        var length = buffer.Length;
        var keep = keepBytes < 0 ? length / 2 : Math.Min(keepBytes, Math.Max(0, length - 1));
        context.Response.ContentLength = length;
        await original.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)keep), context.RequestAborted);
        await original.FlushAsync(context.RequestAborted);

        // Give the head and the first bytes time to reach the client before the reset.
        await Task.Delay(50);
        context.Abort();
    }
}
