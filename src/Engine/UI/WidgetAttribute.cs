namespace Engine.UI;

/// <summary>
/// Marks a field of a screen that <see cref="WidgetBinder"/> fills from the screen's tree: the object at
/// <see cref="Path"/> (a "/"-separated path under the screen's root) or its component of the field's type.
/// An array field takes <see cref="Count"/> widgets: the path holds "{0}", replaced by <see cref="From"/>,
/// <see cref="From"/> + 1, ... ("Header/Star{0}" with From 1 and Count 3 gives Star1 to Star3).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class WidgetAttribute : Attribute
{
    public WidgetAttribute(string path) => Path = path;

    public string Path { get; }

    /// <summary>How many widgets an array field takes.</summary>
    public int Count { get; init; }

    /// <summary>The number the first element's path gets for "{0}".</summary>
    public int From { get; init; }
}
