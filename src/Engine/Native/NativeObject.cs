namespace Engine.Native;

/// <summary>
/// A handle of an instance of a native class. Static methods called through it go to its class, as on the
/// platform; the handle prints like a native object ("com.android.Helper@1b6d3586").
/// </summary>
public sealed class NativeObject
{
    private readonly int _id;

    internal NativeObject(NativeClass nativeClass, int id)
    {
        Class = nativeClass;
        _id = id;
    }

    public NativeClass Class { get; }

    public string ClassName => Class.Name;

    public void CallStatic(string methodName, params object?[]? args) => Class.CallStatic(methodName, args);

    public T CallStatic<T>(string methodName, params object?[]? args) => Class.CallStatic<T>(methodName, args);

    public override string ToString() => $"{Class.Name}@{_id:x}";
}
