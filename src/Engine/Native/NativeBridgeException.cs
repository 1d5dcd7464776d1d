namespace Engine.Native;

/// <summary>
/// A failure of a call across the native bridge: an unknown class, no static method with that name and
/// signature, an argument the bridge cannot pass, or an error raised by the native method itself (then
/// <see cref="Exception.InnerException"/> holds it). Messages follow the platform's own wording.
/// </summary>
public sealed class NativeBridgeException : Exception
{
    public NativeBridgeException(string message)
        : base(message)
    {
    }

    public NativeBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
