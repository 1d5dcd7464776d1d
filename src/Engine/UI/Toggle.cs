using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// An on/off switch. Changing <see cref="IsOn"/> runs the <see cref="ValueChanged"/> handlers with the new
/// state; setting the state it already has notifies nobody. <see cref="Checkmark"/> is shown while on.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool _isOn;

    /// <summary>The object shown while the toggle is on and hidden while off (optional).</summary>
    public SceneObject? Checkmark;

    public Toggle() => ValueChanged = new UiValueEvent<bool>(() => SceneObject?.Runtime.Log);

    public UiValueEvent<bool> ValueChanged { get; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            ShowState();
            ValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the handlers.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    public override void Press() => IsOn = !IsOn;

    protected internal override void Awake() => ShowState();

    private void ShowState()
    {
        if (SceneObject.Exists(Checkmark))
        {
            Checkmark!.SetActive(_isOn);
        }
    }
}
