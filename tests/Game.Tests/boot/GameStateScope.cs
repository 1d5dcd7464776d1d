using Engine;

namespace Game.Tests.Boot;

/// <summary>
/// Starts a test with the game layer as a new process has it and puts it back so when the test ends, through
/// <see cref="GameLayer.Reset"/>, pointed at the runtime given, else the current or a spare one.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    public GameStateScope(EngineRuntime? runtime = null) => Reset(runtime);

    public static void Reset(EngineRuntime? runtime = null) => GameLayer.Reset(runtime ?? SpareRuntime.CurrentOrSpare);

    public void Dispose() => Reset();
}
