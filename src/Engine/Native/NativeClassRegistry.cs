using System.Collections.Concurrent;

namespace Engine.Native;

/// <summary>
/// The native side's classes, by their dotted class name. The host of the native side registers its classes
/// at start-up; the bridge creates instances and calls static methods by name. One registry per runtime,
/// reached through <see cref="Of"/>.
/// </summary>
public sealed class NativeClassRegistry
{
    private readonly ConcurrentDictionary<string, NativeClass> _classes = new(StringComparer.Ordinal);

    // Instance numbers as the platform prints them, counted per runtime like per process there.
    private int _lastObjectId = 0x1b6d3586;

    /// <summary>The registry of <paramref name="runtime"/>, made on first use.</summary>
    public static NativeClassRegistry Of(EngineRuntime runtime) => runtime.GetService(() => new NativeClassRegistry());

    public IReadOnlyCollection<string> ClassNames => _classes.Keys.ToArray();

    /// <summary>Registers <paramref name="host"/> as the class <paramref name="className"/>, replacing an earlier one.</summary>
    public NativeClass Register(string className, object host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(host);
        var nativeClass = new NativeClass(className, host);
        _classes[className] = nativeClass;
        return nativeClass;
    }

    public bool Unregister(string className) => _classes.TryRemove(className, out _);

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>The class, or a class-not-found failure as the platform raises it.</summary>
    public NativeClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return _classes.TryGetValue(className, out var nativeClass)
            ? nativeClass
            : throw new NativeBridgeException("java.lang.ClassNotFoundException: " + className);
    }

    /// <summary>
    /// Creates an instance of the class. Native classes here have only the public constructor without
    /// parameters, so any argument is a missing-constructor failure.
    /// </summary>
    public NativeObject NewObject(string className, params object?[]? args)
    {
        var nativeClass = FindClass(className);
        args ??= Array.Empty<object?>();
        if (args.Length > 0)
        {
            var signature = NativeSignature.Method(args.Select(NativeSignature.ArgumentDescriptor), "V");
            throw new NativeBridgeException(
                $"java.lang.NoSuchMethodError: no non-static method with name='<init>' signature='{signature}' in class {NativeSignature.ClassDescriptor(className)}");
        }

        return new NativeObject(nativeClass, Interlocked.Increment(ref _lastObjectId));
    }

    /// <summary>Calls a static method without an instance.</summary>
    public void CallStatic(string className, string methodName, params object?[]? args) =>
        FindClass(className).CallStatic(methodName, args);

    public T CallStatic<T>(string className, string methodName, params object?[]? args) =>
        FindClass(className).CallStatic<T>(methodName, args);
}
