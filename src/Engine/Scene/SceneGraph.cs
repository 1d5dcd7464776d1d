using Engine.Log;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// The open scene: its top-level objects and the life-cycle bookkeeping of their components.
/// Per-frame passes iterate over snapshots, so objects made or destroyed during a pass take effect next pass.
/// The snapshots are flat lists of the components of active objects, kept between frames and rebuilt only
/// after something changed which objects are active or which components they carry, so a steady frame
/// neither walks the tree nor allocates.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    private readonly EngineLog _log;
    private readonly Action<Component> _stopRoutines;
    private readonly ComponentCallbackTable _callbacks = new();
    private List<Component> _pendingStart = new();
    private List<Component> _starting = new();
    private bool _isStarting;
    private int _buildDepth;
    private List<SceneObject>? _built;

    // Bumped by every change to the tree, to activity or to the components of an object.
    private int _version;
    private int _listsVersion = -1;
    private int _passDepth;
    private List<Component> _updateList = new();
    private List<Component> _guiList = new();

    internal SceneGraph(EngineLog log, Action<Component> stopRoutines)
    {
        _log = log;
        _stopRoutines = stopRoutines;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The name of the scene that was opened last ("" before any).</summary>
    public string ActiveSceneName { get; set; } = string.Empty;

    internal bool IsBuilding => _buildDepth > 0;

    /// <summary>How many times the per-frame component lists have been rebuilt; they are kept while nothing changes.</summary>
    internal int FrameListRebuilds { get; private set; }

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

    /// <summary>The tree, an object's activity or its components changed: the frame lists are rebuilt before the next pass.</summary>
    internal void MarkChanged() => _version++;

    internal void AddRoot(SceneObject obj)
    {
        _version++;
        _roots.Add(obj);
        if (_buildDepth > 0)
        {
            _built!.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _version++;
        _roots.Remove(obj);
    }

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
            if (!component.HasStarted && !component.IsStartQueued)
            {
                component.IsStartQueued = true;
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

        _version++;
        // Left on the start queue, which drops destroyed components when it is drained next.
        component.IsDestroyed = true;
        if (component.HasAwoken || wasActive)
        {
            Guard(component, component.OnDestroy);
        }
    }

    internal void StartPending()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Swap in an empty list to collect what is enabled meanwhile; a nested tick (a start callback that runs
        // frames itself) takes a copy instead of the buffer in use.
        List<Component> pending;
        var nested = _isStarting;
        if (nested)
        {
            pending = new List<Component>(_pendingStart);
            _pendingStart.Clear();
        }
        else
        {
            pending = _pendingStart;
            _pendingStart = _starting;
            _starting = pending;
            _isStarting = true;
        }

        try
        {
            for (var i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (c.HasStarted || !c.IsActiveAndEnabled)
                {
                    // One disabled since it was queued waits, still queued, for the tick it is enabled again.
                    if (!c.HasStarted && !c.IsDestroyed)
                    {
                        _pendingStart.Add(c);
                    }
                    else
                    {
                        c.IsStartQueued = false;
                    }

                    continue;
                }

                c.IsStartQueued = false;
                c.HasStarted = true;
                try
                {
                    c.Start();
                }
                catch (Exception ex)
                {
                    _log.Error(ex.ToString(), c);
                }
            }
        }
        finally
        {
            pending.Clear();
            if (!nested)
            {
                _isStarting = false;
            }
        }
    }

    internal void UpdateAll() => RunPass(FrameList(ComponentCallbacks.Update), null);

    internal void GuiPass(ImmediateGui gui) => RunPass(FrameList(ComponentCallbacks.Gui), gui);

    // One call per listed component, with none (updates) or the GUI. The loop itself lives outside the try, so
    // the JIT keeps it tight; a component that throws is logged and the pass goes on with the next.
    private void RunPass(List<Component> list, ImmediateGui? gui)
    {
        var version = _version;
        var index = 0;
        _passDepth++;
        try
        {
            while (index < list.Count)
            {
                try
                {
                    if (gui is null)
                    {
                        UpdateFrom(list, version, ref index);
                    }
                    else
                    {
                        GuiFrom(list, version, gui, ref index);
                    }
                }
                catch (Exception ex)
                {
                    _log.Error(ex.ToString(), list[index]);
                    index++;
                }
            }
        }
        finally
        {
            _passDepth--;
        }
    }

    // Both run to the end of the list; on a throw, index is the component that threw.
    private void UpdateFrom(List<Component> list, int version, ref int index)
    {
        for (var i = index; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HasStarted && StillCalled(c, version))
            {
                index = i;
                c.Update();
            }
        }

        index = list.Count;
    }

    private void GuiFrom(List<Component> list, int version, ImmediateGui gui, ref int index)
    {
        for (var i = index; i < list.Count; i++)
        {
            var c = list[i];
            if (StillCalled(c, version))
            {
                index = i;
                c.OnGui(gui);
            }
        }

        index = list.Count;
    }

    // While nothing changed since the list was built, every object on it is still active in the hierarchy,
    // so only the component's own flags need a look; after a change the full test walks up the parents.
    private bool StillCalled(Component c, int version) =>
        version == _version ? !c.IsDestroyed && c.Enabled : c.IsActiveAndEnabled;

    /// <summary>
    /// The components of active objects, depth first in scene order, that override <paramref name="callback"/>:
    /// what a walk of the tree would give now, rebuilt only when something changed since the last one.
    /// </summary>
    private List<Component> FrameList(ComponentCallbacks callback)
    {
        if (_listsVersion != _version)
        {
            // A pass still iterating (a callback that ticks the runtime itself) keeps the lists it has.
            if (_passDepth > 0)
            {
                _updateList = new List<Component>(_updateList.Count);
                _guiList = new List<Component>(_guiList.Count);
            }
            else
            {
                _updateList.Clear();
                _guiList.Clear();
            }

            for (var i = 0; i < _roots.Count; i++)
            {
                Collect(_roots[i]);
            }

            _listsVersion = _version;
            FrameListRebuilds++;
        }

        return callback == ComponentCallbacks.Update ? _updateList : _guiList;
    }

    private void Collect(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var callbacks = _callbacks.Of(c);
            if ((callbacks & ComponentCallbacks.Update) != 0)
            {
                _updateList.Add(c);
            }

            if ((callbacks & ComponentCallbacks.Gui) != 0)
            {
                _guiList.Add(c);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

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
