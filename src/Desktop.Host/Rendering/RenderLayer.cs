namespace Desktop.Rendering;

/// <summary>The fixed order in which layer drawers paint a frame, back to front.</summary>
public enum RenderLayer
{
    /// <summary>Scene objects and their UI widgets.</summary>
    Scene = 0,

    /// <summary>The immediate-mode GUI labels of the last GUI pass.</summary>
    Gui = 1,

    /// <summary>What sits above everything: web dialogs, toasts.</summary>
    Overlay = 2,
}
