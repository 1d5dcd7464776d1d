using Engine;

namespace Desktop.NativeSide;

/// <summary>Callbacks to the game: messages to the receiver object, delivered at the start of the next frame.</summary>
public sealed class NativeCallbacks
{
    private readonly EngineRuntime _runtime;

    public NativeCallbacks(EngineRuntime runtime) => _runtime = runtime;

    public void Send(string method, string text = "") =>
        _runtime.NativeMessages.Send(SdkMono.androidListenName, method, text);
}
