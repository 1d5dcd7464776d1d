using Engine.Log;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// The open scene: its top-level objects and the life-cycle bookkeeping of their components.
/// Per-frame passes iterate over snapshots, so objects made or destroyed during a pass take effect next pass.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly EngineLog _log;
    private readonly Action<Component> _stopRoutines;
    private int _buildDepth;
    private List<SceneObject>? _built;

    internal SceneGraph(EngineLog log, Action<Component> stopRoutines)
    {
        _log = log;
        _stopRoutines = stopRoutines;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The name of the scene that was opened last ("" before any).</summary>
    public string ActiveSceneName { get; set; } = string.Empty;

    internal bool IsBuilding => _buildDepth > 0;

    /// <summary>Every live object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>Finds an active object by name anywhere in the scene, or none.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    /// <summary>The active object tagged "MainCamera", or none.</summary>
    public SceneObject? MainCamera => AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Tag == "MainCamera");

    public IEnumerable<T> FindAll<T>()
        where T : class => AllObjects().SelectMany(o => o.Components.OfType<T>());

    /// <summary>
    /// Builds a whole object tree (a template or a scene) before any of its components wakes, so that
    /// references inside the tree are bound when the first <c>Awake</c> runs. Wake-ups follow in tree order.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        _built ??= new List<SceneObject>();
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _buildDepth--;
        }

        if (_buildDepth == 0)
        {
            var built = _built;
            _built = null;
            var builtSet = new HashSet<SceneObject>(built);
            foreach (var obj in built.Where(o => o.Parent is null || !builtSet.Contains(o.Parent)))
            {
                foreach (var o in obj.SelfAndDescendants().Where(o => o.ActiveInHierarchy).ToArray())
                {
                    foreach (var c in o.Components.ToArray())
                    {
                        Activate(c);
                    }
                }
            }
        }

        return result;
    }

    /// <summary>Destroys every top-level object that is not marked to survive scene loads.</summary>
    public void CloseOpenScene()
    {
        foreach (var root in _roots.ToArray().Where(r => !r.SurvivesSceneLoad))
        {
            root.Destroy();
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        if (_buildDepth > 0)
        {
            _built!.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void TrackBuilt(SceneObject obj)
    {
        if (_buildDepth > 0)
        {
            _built!.Add(obj);
        }
    }

    internal void Activate(Component component)
    {
        if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!component.HasAwoken)
        {
            component.HasAwoken = true;
            Guard(component, component.Awake);
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        RefreshEnabled(component);
    }

    internal void RefreshEnabled(Component component)
    {
        var shouldBeEnabled = component.IsActiveAndEnabled;
        if (shouldBeEnabled && !component.HasAwoken)
        {
            Activate(component);
            return;
        }

        if (shouldBeEnabled && !component.IsEnabledCalled)
        {
            component.IsEnabledCalled = true;
            Guard(component, component.OnEnable);
            if (!component.HasStarted && !_pendingStart.Contains(component))
            {
                _pendingStart.Add(component);
            }
        }
        else if (!shouldBeEnabled && component.IsEnabledCalled)
        {
            component.IsEnabledCalled = false;
            Guard(component, component.OnDisable);
        }
    }

    internal void HierarchyActivationChanged(SceneObject obj, bool active)
    {
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (active)
                {
                    Activate(c);
                }
                else
                {
                    _stopRoutines(c);
                    RefreshEnabled(c);
                }
            }
        }
    }

    internal void DestroyComponent(Component component, bool wasActive)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        _stopRoutines(component);
        if (component.IsEnabledCalled)
        {
            component.IsEnabledCalled = false;
            Guard(component, component.OnDisable);
        }

        component.IsDestroyed = true;
        _pendingStart.Remove(component);
        if (component.HasAwoken || wasActive)
        {
            Guard(component, component.OnDestroy);
        }
    }

    internal void StartPending()
    {
        var pending = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in pending)
        {
            if (c.HasStarted || !c.IsActiveAndEnabled)
            {
                if (!c.HasStarted && !c.IsDestroyed)
                {
                    _pendingStart.Add(c);
                }

                continue;
            }

            c.HasStarted = true;
            Guard(c, c.Start);
        }
    }

    internal void UpdateAll()
    {
        foreach (var c in ActiveComponents())
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                Guard(c, c.Update);
            }
        }
    }

    internal void GuiPass(ImmediateGui gui)
    {
        foreach (var c in ActiveComponents())
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, () => c.OnGui(gui));
            }
        }
    }

    private Component[] ActiveComponents() =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components).ToArray();

    /// <summary>An error in one component's callback goes to the error log and does not stop the frame.</summary>
    private void Guard(Component component, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _log.Error(ex.ToString(), component);
        }
    }
}
