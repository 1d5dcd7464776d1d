using System.Reflection;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// Finds, once per type, whether a component type overrides <see cref="Component.Update"/> or
/// <see cref="Component.OnGui"/>. The base methods do nothing, so leaving a component out of a pass whose
/// callback it does not override changes nothing but the cost of the pass.
/// </summary>
internal sealed class ComponentCallbackTable
{
    private static readonly MethodInfo UpdateMethod = BaseMethod(nameof(Component.Update), Type.EmptyTypes);
    private static readonly MethodInfo GuiMethod = BaseMethod(nameof(Component.OnGui), new[] { typeof(ImmediateGui) });

    // Per runtime rather than static, so a type from an unloaded module is not kept alive by the table.
    private readonly Dictionary<Type, ComponentCallbacks> _byType = new();

    public ComponentCallbacks Of(Component component)
    {
        var type = component.GetType();
        if (!_byType.TryGetValue(type, out var callbacks))
        {
            callbacks = (Overrides(type, UpdateMethod) ? ComponentCallbacks.Update : ComponentCallbacks.None)
                | (Overrides(type, GuiMethod) ? ComponentCallbacks.Gui : ComponentCallbacks.None);
            _byType[type] = callbacks;
        }

        return callbacks;
    }

    private static MethodInfo BaseMethod(string name, Type[] parameters) =>
        typeof(Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters)
        ?? throw new InvalidOperationException($"Component.{name} is missing.");

    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        var parameters = Array.ConvertAll(baseMethod.GetParameters(), p => p.ParameterType);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(
                baseMethod.Name,
                BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly,
                parameters);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
