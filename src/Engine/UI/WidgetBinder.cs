using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Binds a screen's widgets in one pass when the screen loads: every <see cref="WidgetAttribute"/> field of the
/// target, plus what code adds through <see cref="Need{T}"/> (widgets whose paths come from data, such as the
/// keys of a keyboard). <see cref="Check"/> then throws one <see cref="WidgetBindingException"/> naming the screen
/// and every path that is missing or lacks the expected component, so a template and its code that drifted apart
/// fail at load, not in some later tick.
/// </summary>
public sealed class WidgetBinder
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, WidgetAttribute Widget)[]> s_fields = new();

    private readonly SceneObject _root;
    private readonly string _screen;
    private readonly List<string> _problems = new();

    public WidgetBinder(SceneObject root, string? screen = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        _screen = screen ?? root.Name;
    }

    /// <summary>Binds the marked fields of <paramref name="target"/> under <paramref name="root"/> and checks them (see <see cref="Check"/>).</summary>
    /// <exception cref="WidgetBindingException">A widget is missing or has the wrong type.</exception>
    public static T Bind<T>(T target, SceneObject root, string? screen = null)
        where T : class
    {
        var binder = new WidgetBinder(root, screen);
        binder.Add(target);
        binder.Check();
        return target;
    }

    /// <summary>Fills the marked fields of <paramref name="target"/> and returns it; problems wait for <see cref="Check"/>.</summary>
    public T Add<T>(T target)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (field, widget) in FieldsOf(target.GetType()))
        {
            if (field.FieldType.IsArray)
            {
                var element = field.FieldType.GetElementType()!;
                var items = Array.CreateInstance(element, widget.Count);
                for (var i = 0; i < widget.Count; i++)
                {
                    items.SetValue(Find(string.Format(CultureInfo.InvariantCulture, widget.Path, widget.From + i), element), i);
                }

                field.SetValue(target, items);
            }
            else
            {
                field.SetValue(target, Find(widget.Path, field.FieldType));
            }
        }

        return target;
    }

    /// <summary>The <typeparamref name="T"/> (a component, or the object itself) at <paramref name="path"/>; null when it is not there, which <see cref="Check"/> reports.</summary>
    public T Need<T>(string path)
        where T : class => (T)Find(path, typeof(T))!;

    /// <summary>Throws one error naming every widget that could not be bound so far.</summary>
    /// <exception cref="WidgetBindingException">A widget is missing or has the wrong type.</exception>
    public void Check()
    {
        if (_problems.Count > 0)
        {
            throw new WidgetBindingException(_screen, _problems.ToArray());
        }
    }

    private object? Find(string path, Type type)
    {
        var obj = _root.FindChild(path);
        if (obj is null)
        {
            _problems.Add($"{path} (expected {type.Name}): no object there");
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return obj;
        }

        if (!typeof(Component).IsAssignableFrom(type))
        {
            _problems.Add($"{path}: a {type.Name} is not a widget (a component or SceneObject field is)");
            return null;
        }

        var component = obj.GetComponent(type);
        if (component is null)
        {
            _problems.Add($"{path} (expected {type.Name}): the object has no {type.Name}");
        }

        return component;
    }

    private static (FieldInfo, WidgetAttribute)[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var found = new List<(FieldInfo, WidgetAttribute)>();
        for (var level = t; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<WidgetAttribute>() is not { } widget)
                {
                    continue;
                }

                if (field.IsInitOnly)
                {
                    throw new InvalidOperationException($"{t.Name}.{field.Name} is readonly; a [Widget] field must be writable.");
                }

                if (field.FieldType.IsArray != (widget.Count > 0))
                {
                    throw new InvalidOperationException($"{t.Name}.{field.Name}: an array field needs a Count, and only an array field takes one.");
                }

                found.Add((field, widget));
            }
        }

        return found.ToArray();
    });
}

/// <summary>A screen's template lacks widgets its code binds.</summary>
public sealed class WidgetBindingException : InvalidOperationException
{
    public WidgetBindingException(string screen, IReadOnlyList<string> problems)
        : base($"The screen {screen} does not fit its code: " + string.Join("; ", problems) + ".")
    {
        Screen = screen;
        Problems = problems;
    }

    public string Screen { get; }

    public IReadOnlyList<string> Problems { get; }
}
