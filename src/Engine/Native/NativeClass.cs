using System.Reflection;

namespace Engine.Native;

/// <summary>
/// One registered native class: its name and its static methods, taken from the public methods of a host
/// object that carry <see cref="NativeMethodAttribute"/>. Calls are matched by name and by the exact signature
/// that the arguments' run-time types and the requested result make, as the platform's bridge does.
/// </summary>
public sealed class NativeClass
{
    private static readonly Type[] s_parameterTypes = { typeof(string), typeof(int) };
    private static readonly Type[] s_resultTypes = { typeof(void), typeof(string), typeof(int), typeof(bool) };

    private readonly object _host;
    private readonly Dictionary<string, MethodInfo> _methods = new(StringComparer.Ordinal);

    internal NativeClass(string name, object host)
    {
        Name = name;
        _host = host;
        foreach (var method in host.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            var attribute = method.GetCustomAttribute<NativeMethodAttribute>(inherit: true);
            if (attribute is null)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Any(p => !s_parameterTypes.Contains(p.ParameterType)) || !s_resultTypes.Contains(method.ReturnType))
            {
                throw new ArgumentException(
                    $"{host.GetType().FullName}.{method.Name} cannot be a native method: parameters must be texts or 32-bit integers and the result nothing, a text, a 32-bit integer or a truth value.",
                    nameof(host));
            }

            var nativeName = attribute.Name ?? method.Name;
            var key = Key(nativeName, parameters.Select(p => NativeSignature.Descriptor(p.ParameterType)), NativeSignature.Descriptor(method.ReturnType));
            if (!_methods.TryAdd(key, method))
            {
                throw new ArgumentException($"{host.GetType().FullName} declares the native method {nativeName} twice with one signature.", nameof(host));
            }
        }
    }

    /// <summary>The class name, dotted, as the platform knows it ("com.android.GameInteractHelper").</summary>
    public string Name { get; }

    /// <summary>The object that carries the class's static state and methods.</summary>
    public object Host => _host;

    /// <summary>Names of the static methods, for diagnostics.</summary>
    public IEnumerable<string> MethodNames => _methods.Keys.Select(k => k[..k.IndexOf('(')]).Distinct();

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, args, typeof(void));

    /// <summary>Calls a static method with a text, 32-bit integer or truth-value result. A null text arrives as none.</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        var result = Invoke(methodName, args, typeof(T));
        return result is null ? default! : (T)result;
    }

    internal object? Invoke(string methodName, object?[]? args, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= Array.Empty<object?>();
        var descriptors = args.Select(NativeSignature.ArgumentDescriptor).ToArray();
        var result = NativeSignature.Descriptor(resultType);
        if (!_methods.TryGetValue(Key(methodName, descriptors, result), out var method))
        {
            throw new NativeBridgeException(
                $"java.lang.NoSuchMethodError: no static method with name='{methodName}' signature='{NativeSignature.Method(descriptors, result)}' in class {NativeSignature.ClassDescriptor(Name)}");
        }

        try
        {
            return method.Invoke(_host, args.Length == 0 ? null : args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            var inner = ex.InnerException;
            throw new NativeBridgeException($"{inner.GetType().FullName}: {inner.Message}", inner);
        }
    }

    private static string Key(string name, IEnumerable<string> parameters, string result) =>
        name + NativeSignature.Method(parameters, result);
}
