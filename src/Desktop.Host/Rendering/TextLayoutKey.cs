namespace Desktop.Rendering;

/// <summary>
/// What a text's layout depends on: the font (its handle and atlas together, so a font loaded later in a
/// freed one's place is not mistaken for it), the text, the size it is drawn at and the width it wraps to.
/// </summary>
public readonly record struct TextLayoutKey(nint Font, uint FontAtlas, string Text, int Size, float Width);
