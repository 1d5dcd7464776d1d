namespace Engine.UI;

/// <summary>A list of handlers that take a value; duplicates and failures as in <see cref="UiEvent"/>.</summary>
public sealed class UiValueEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private readonly Func<Log.EngineLog?>? _log;

    public UiValueEvent()
    {
    }

    public UiValueEvent(Func<Log.EngineLog?> log) => _log = log;

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var handler in _handlers.ToArray())
        {
            UiHandlers.Run(() => handler(value), _log);
        }
    }
}
