namespace Engine.UI;

/// <summary>What a <see cref="UiDrawItem"/> asks of the renderer.</summary>
public enum UiDrawKind
{
    /// <summary>Draw the widget (or, for a control, nothing of its own).</summary>
    Widget,

    /// <summary>From here on, clip to the item's rectangle as well as to any clip already begun.</summary>
    ClipBegin,

    /// <summary>Ends the clip begun last.</summary>
    ClipEnd,
}
