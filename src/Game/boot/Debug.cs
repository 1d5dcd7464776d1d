using Engine;

/// <summary>
/// The logging front of the launcher layer: every line goes to the engine's log as given, and only while
/// <see cref="EnableLog"/> is on.
/// </summary>
public class Debug
{
    /// <summary>The log switch; off by default.</summary>
    public static bool EnableLog = false;

    public Debug()
    {
    }

    public static void Log(object? message)
    {
        if (EnableLog)
        {
            Write(Engine.Log.LogLevel.Information, message, null);
        }
    }

    public static void LogWarning(object? message)
    {
        if (EnableLog)
        {
            Write(Engine.Log.LogLevel.Warning, message, null);
        }
    }

    public static void LogWarning(object? message, object? context)
    {
        if (EnableLog)
        {
            Write(Engine.Log.LogLevel.Warning, message, context);
        }
    }

    public static void LogError(object? message)
    {
        if (EnableLog)
        {
            Write(Engine.Log.LogLevel.Error, message, null);
        }
    }

    public static void LogError(object? message, object? context)
    {
        if (EnableLog)
        {
            Write(Engine.Log.LogLevel.Error, message, context);
        }
    }

    private static void Write(Engine.Log.LogLevel level, object? message, object? context)
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Log.Write(level, message, context);
        }
        else
        {
            // No engine yet (or already gone): the line still goes somewhere rather than nowhere.
            Console.Error.WriteLine(message?.ToString() ?? "Null");
        }
    }
}
