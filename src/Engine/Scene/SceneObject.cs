namespace Engine.Scene;

/// <summary>
/// An object of the scene: a name, an active flag, a parent, children and components.
/// Created objects belong to the runtime's scene; a parent of none puts them at the top of the scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    public SceneObject(EngineRuntime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        if (parent is null)
        {
            runtime.Scene.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            runtime.Scene.MarkChanged();
            runtime.Scene.TrackBuilt(this);
        }
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // For the scene's walks, which index the lists directly rather than through the read-only views.
    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene replaces the open one.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Free-form tag, for example "MainCamera".</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>True when the reference points at an object that has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(Component? component) =>
        component is not null && !component.IsDestroyed && Exists(component.SceneObject);

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component that was created but not yet attached (used by template loading).</summary>
    public Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        component.SceneObject = this;
        _components.Add(component);
        Runtime.Scene.MarkChanged();
        if (ActiveInHierarchy && !Runtime.Scene.IsBuilding)
        {
            Runtime.Scene.Activate(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // A plain loop: the drawing asks this for every object on screen every frame, and a query allocates.
        foreach (var c in _components)
        {
            if (c is T found && !c.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) =>
        _components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, active or not.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.Scene.MarkChanged();
        if (wasActive != ActiveInHierarchy)
        {
            Runtime.Scene.HierarchyActivationChanged(this, ActiveInHierarchy);
        }
    }

    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant.");
            }
        }

        var wasActive = ActiveInHierarchy;
        if (Parent is null)
        {
            Runtime.Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Runtime.Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        Runtime.Scene.MarkChanged();

        if (wasActive != ActiveInHierarchy)
        {
            Runtime.Scene.HierarchyActivationChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Keeps this top-level object when another scene replaces the open one.</summary>
    public void KeepOnSceneLoad()
    {
        if (Parent is not null)
        {
            Root.KeepOnSceneLoad();
            return;
        }

        SurvivesSceneLoad = true;
    }

    public SceneObject Root => Parent is null ? this : Parent.Root;

    /// <summary>Destroys the object, its children and its components (disable, then destroy callbacks).</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        var wasActive = ActiveInHierarchy;
        foreach (var component in _components.ToArray())
        {
            Runtime.Scene.DestroyComponent(component, wasActive);
        }

        IsDestroyed = true;
        Runtime.Scene.MarkChanged();
        if (Parent is null)
        {
            Runtime.Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    public void DestroyComponent(Component component)
    {
        if (!_components.Contains(component))
        {
            return;
        }

        Runtime.Scene.DestroyComponent(component, ActiveInHierarchy);
        _components.Remove(component);
        Runtime.Scene.MarkChanged();
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    public override string ToString() => Name;

    internal void RefreshComponent(Component component)
    {
        if (ActiveInHierarchy)
        {
            Runtime.Scene.RefreshEnabled(component);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The object {Name} has been destroyed.");
        }
    }
}
