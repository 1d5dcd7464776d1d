/*
 * Sends the same five log calls through the static Debug class with its switch off and then on,
 * and compares what the runtime's capture recorded.
 */
using Engine;
using Engine.Log;

namespace Game.Tests.Boot;

public sealed class DebugTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in this order, so the game layer is reset, and logging is off again,
    /// before the runtime is created.
    /// </summary>
    private readonly GameStateScope _state = new();
    private readonly EngineRuntime _runtime = new();

    public void Dispose()
    {
        _runtime.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void Switched_off_nothing_is_written()
    {
        WriteEveryKind(new object());
        Assert.Empty(_runtime.Capture.Entries);
    }

    [Fact]
    public void Switched_on_each_line_goes_out_unchanged_at_its_level()
    {
        Debug.EnableLog = true;
        var context = new object();
        WriteEveryKind(context);

        // Order, level, text and context are compared together. The context is a plain object, so
        // it matches only if the very same instance was passed on.
        Assert.Equal(
            new[]
            {
                (LogLevel.Information, "info 1", (object?)null),
                (LogLevel.Warning, "warn 2", null),
                (LogLevel.Warning, "warn 3", context),
                (LogLevel.Error, "QVZ：error 4", null),
                (LogLevel.Error, "下载失败 5", context),
            },
            _runtime.Capture.Entries.Select(e => (e.Level, e.Message, e.Context)));
    }

    private static void WriteEveryKind(object context)
    {
        Debug.Log("info 1");
        Debug.LogWarning("warn 2");
        Debug.LogWarning("warn 3", context);
        Debug.LogError("QVZ：error 4");
        Debug.LogError("下载失败 5", context);
    }
}
