namespace Engine.Native;

/// <summary>Marks a public method taking one text as a callback that the native side may call by name.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NativeCallbackAttribute : Attribute
{
}
