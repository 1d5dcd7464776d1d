using Engine.Scene;

namespace GameHot.Tests;

/// <summary>Finds what a test looks at on a screen by its path in the template.</summary>
internal static class Widgets
{
    public static T Need<T>(SceneObject root, string path)
        where T : class =>
        root.FindChild(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"The screen {root.Name} has no {typeof(T).Name} at {path}.");
}
