namespace Desktop.Input;

/// <summary>What a <see cref="WindowInputEvent"/> is.</summary>
public enum WindowInputKind
{
    Move,
    Press,
    Release,
    Key,
}
