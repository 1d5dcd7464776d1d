namespace Engine.UI;

/// <summary>
/// A list of handlers without arguments. The same handler may be added more than once and then runs once per
/// addition. A handler that fails is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    private readonly Func<Log.EngineLog?>? _log;

    public UiEvent()
    {
    }

    /// <summary>An event whose failing handlers are logged to the log <paramref name="log"/> gives.</summary>
    public UiEvent(Func<Log.EngineLog?> log) => _log = log;

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    /// <summary>Removes one addition of <paramref name="handler"/>.</summary>
    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var handler in _handlers.ToArray())
        {
            UiHandlers.Run(handler, _log);
        }
    }
}
