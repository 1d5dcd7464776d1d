namespace Engine.Native;

/// <summary>Type descriptors in the platform's method-signature notation, so errors read like the real bridge's.</summary>
internal static class NativeSignature
{
    internal static string Descriptor(Type type)
    {
        if (type == typeof(void))
        {
            return "V";
        }

        if (type == typeof(string))
        {
            return "Ljava/lang/String;";
        }

        if (type == typeof(int))
        {
            return "I";
        }

        if (type == typeof(bool))
        {
            return "Z";
        }

        if (type == typeof(long))
        {
            return "J";
        }

        if (type == typeof(short))
        {
            return "S";
        }

        if (type == typeof(byte) || type == typeof(sbyte))
        {
            return "B";
        }

        if (type == typeof(char))
        {
            return "C";
        }

        if (type == typeof(float))
        {
            return "F";
        }

        if (type == typeof(double))
        {
            return "D";
        }

        return "L" + (type.FullName ?? type.Name).Replace('.', '/') + ";";
    }

    /// <summary>The descriptor of a call's argument, by its run-time type; none passes as a string reference.</summary>
    internal static string ArgumentDescriptor(object? argument) =>
        argument is null ? "Ljava/lang/String;" : Descriptor(argument.GetType());

    internal static string Method(IEnumerable<string> parameters, string result) =>
        "(" + string.Concat(parameters) + ")" + result;

    /// <summary>"com.android.Helper" as the platform writes a class in a signature error: "Lcom/android/Helper;".</summary>
    internal static string ClassDescriptor(string className) => "L" + className.Replace('.', '/') + ";";
}
