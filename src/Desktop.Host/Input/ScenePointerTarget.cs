using Engine;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Input;

/// <summary>
/// The scene's UI as an input layer: presses, drags and releases go through the engine's <see cref="PointerRouter"/>,
/// keys through its <see cref="KeyRouter"/>, so controls behave as they do for the game code's own tests.
/// Remembers the control being held, for the pressed tint.
/// </summary>
public sealed class ScenePointerTarget : IPointerTarget
{
    private readonly EngineRuntime _runtime;
    private UiControl? _pressed;
    private bool _over;

    public ScenePointerTarget(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The control under a press that is still held over it; none otherwise.</summary>
    public UiControl? HeldControl => _over && _pressed is { } c && c.IsActiveAndEnabled && SceneObject.Exists(c.SceneObject) ? c : null;

    private PointerRouter Router => PointerRouter.Of(_runtime);

    public bool PointerDown(PointerEvent pointer)
    {
        var (x, y) = (pointer.Position.X, pointer.Position.Y);
        _pressed = Router.PointerDown(x, y) ? Router.HitTest(x, y) : null;
        _over = _pressed is not null;
        return _pressed is not null;
    }

    public void PointerMoved(PointerEvent pointer)
    {
        if (_pressed is not null)
        {
            Router.PointerMove(pointer.Position.X, pointer.Position.Y);
            _over = ReferenceEquals(Router.HitTest(pointer.Position.X, pointer.Position.Y), _pressed);
        }
    }

    public void PointerUp(PointerEvent pointer)
    {
        _pressed = null;
        _over = false;
        Router.PointerUp(pointer.Position.X, pointer.Position.Y);
    }

    public void PointerCancel()
    {
        _pressed = null;
        _over = false;
        Router.Cancel();
    }

    public bool IsBlocking => false;

    // The dialogs above see keys first; what reaches the scene goes to the components that listen (Escape as back).
    public bool KeyPressed(InputKey key) => KeyRouter.Of(_runtime).KeyPressed(key switch
    {
        InputKey.Escape => UiKey.Escape,
        InputKey.Enter => UiKey.Enter,
        InputKey.R => UiKey.R,
        InputKey.Backspace => UiKey.Backspace,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "A key the scene does not know."),
    });

    public bool TextTyped(char c) => KeyRouter.Of(_runtime).TextTyped(c);
}
