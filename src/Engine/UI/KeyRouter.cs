using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sends key presses to the scene. Components add a handler for as long as they exist; a key is offered to the
/// handlers of active components, the newest first (the screen opened last answers Escape), until one uses it.
/// A handler that fails is logged and counts as having used the key.
/// </summary>
public sealed class KeyRouter
{
    private readonly EngineRuntime _runtime;
    private readonly List<(Component Owner, Func<UiKey, bool> Handler)> _handlers = new();

    public KeyRouter(EngineRuntime runtime) => _runtime = runtime;

    public static KeyRouter Of(EngineRuntime runtime) => runtime.GetService(() => new KeyRouter(runtime));

    /// <summary>Adds <paramref name="handler"/> (true when it used the key) until <paramref name="owner"/> is destroyed or removed.</summary>
    public void Add(Component owner, Func<UiKey, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);

        // Screens come and go without a key being pressed: the handlers of destroyed ones go as new ones come.
        _handlers.RemoveAll(h => !SceneObject.Exists(h.Owner));
        _handlers.Add((owner, handler));
    }

    /// <summary>Removes every handler of <paramref name="owner"/>.</summary>
    public void Remove(Component owner) => _handlers.RemoveAll(h => ReferenceEquals(h.Owner, owner));

    /// <summary>Offers <paramref name="key"/> to the handlers; true when one used it.</summary>
    public bool KeyPressed(UiKey key)
    {
        _handlers.RemoveAll(h => !SceneObject.Exists(h.Owner));
        foreach (var (owner, handler) in _handlers.ToArray().Reverse())
        {
            if (!owner.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (handler(key))
                {
                    return true;
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"The key handler of {owner} failed on {key}: {ex}");
                return true;
            }
        }

        return false;
    }
}
