using Engine;

namespace TestSupport;

/// <summary>
/// A runtime for code that needs one while a test has none (putting the game layer back between tests). It is
/// disposed as soon as it is made, so it never becomes the current runtime; its parts still answer.
/// </summary>
public static class SpareRuntime
{
    private static EngineRuntime? s_spare;

    /// <summary>The current runtime, else the spare one.</summary>
    public static EngineRuntime CurrentOrSpare => EngineRuntime.HasCurrent ? EngineRuntime.Current : Spare();

    private static EngineRuntime Spare()
    {
        if (s_spare is null)
        {
            s_spare = new EngineRuntime();
            s_spare.Dispose();
        }

        return s_spare;
    }
}
