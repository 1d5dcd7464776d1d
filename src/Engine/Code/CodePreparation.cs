using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Code;

/// <summary>
/// Compiles the methods of types ahead of their first call, for a worker to run while the main thread still has other
/// things to do: code that runs once per process (a boot's version check, its first request) otherwise pays for its
/// compiling at that first call, with the player waiting. Compiling changes no state; a method the main thread
/// reaches first is compiled there, as without this.
/// </summary>
public static class CodePreparation
{
    /// <summary>Compiles every method and constructor of <paramref name="types"/> and of the types nested in them (state machines, lambdas).</summary>
    public static void Prepare(params Type[] types)
    {
        foreach (var type in types)
        {
            PrepareType(type);
        }
    }

    private static void PrepareType(Type type)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.ContainsGenericParameters)
        {
            return;
        }

        foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters)
            {
                continue;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Left to its first call, as without this.
            }
        }

        foreach (var nested in type.GetNestedTypes(declared))
        {
            PrepareType(nested);
        }
    }
}
