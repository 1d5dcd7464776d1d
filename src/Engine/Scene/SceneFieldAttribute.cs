namespace Engine.Scene;

/// <summary>Lets template and scene data set a non-public field (public fields and settable properties need no mark).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
