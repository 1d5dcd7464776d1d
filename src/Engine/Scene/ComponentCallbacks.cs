namespace Engine.Scene;

/// <summary>Which per-frame callbacks a component type overrides; the passes call only those.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    Gui = 2,
}
