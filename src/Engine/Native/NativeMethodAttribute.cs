namespace Engine.Native;

/// <summary>
/// Marks a public method of a native class host as one of the class's static methods, callable through the
/// bridge by name. Parameters are texts or 32-bit integers; the result is nothing, a text, a 32-bit integer or
/// a truth value. The name defaults to the method's own name (native names are often lower camel case).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NativeMethodAttribute : Attribute
{
    public NativeMethodAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}
