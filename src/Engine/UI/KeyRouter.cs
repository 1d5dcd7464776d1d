using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sends key presses to the scene. Components add a handler for as long as they exist; a key is offered to the
/// handlers of active components, the newest first (the screen opened last answers Escape), until one uses it.
/// A handler that fails is logged and counts as having used the key. Typed characters (the keyboard's text, as the
/// window's layout makes it) go the same way to the text handlers; a host, or a test, hands them in with
/// <see cref="TextTyped"/> or <see cref="Type"/>.
/// </summary>
public sealed class KeyRouter
{
    private readonly EngineRuntime _runtime;
    private readonly List<(Component Owner, Func<UiKey, bool> Handler)> _handlers = new();
    private readonly List<(Component Owner, Func<char, bool> Handler)> _text = new();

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

    /// <summary>Adds <paramref name="handler"/> for typed characters (true when it used one) until <paramref name="owner"/> is destroyed or removed.</summary>
    public void AddText(Component owner, Func<char, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        _text.RemoveAll(h => !SceneObject.Exists(h.Owner));
        _text.Add((owner, handler));
    }

    /// <summary>Removes every handler of <paramref name="owner"/>, for keys and for text.</summary>
    public void Remove(Component owner)
    {
        _handlers.RemoveAll(h => ReferenceEquals(h.Owner, owner));
        _text.RemoveAll(h => ReferenceEquals(h.Owner, owner));
    }

    /// <summary>Offers <paramref name="key"/> to the handlers; true when one used it.</summary>
    public bool KeyPressed(UiKey key) => Offer(_handlers, key);

    /// <summary>Offers the typed character <paramref name="c"/> to the text handlers; true when one used it.</summary>
    public bool TextTyped(char c) => Offer(_text, c);

    /// <summary>Types <paramref name="text"/> one character after another, as a keyboard would; how many were used.</summary>
    public int Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var used = 0;
        foreach (var c in text)
        {
            used += TextTyped(c) ? 1 : 0;
        }

        return used;
    }

    private bool Offer<T>(List<(Component Owner, Func<T, bool> Handler)> handlers, T input)
    {
        handlers.RemoveAll(h => !SceneObject.Exists(h.Owner));
        foreach (var (owner, handler) in handlers.ToArray().Reverse())
        {
            if (!owner.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (handler(input))
                {
                    return true;
                }
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"The key handler of {owner} failed on {input}: {ex}");
                return true;
            }
        }

        return false;
    }
}
