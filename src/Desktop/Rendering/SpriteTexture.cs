using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A sprite's picture on the graphics card: the texture it is in and where in it, in texels.</summary>
/// <param name="OnPage">Whether the texture is a page shared with other pictures rather than the picture's own.</param>
public readonly record struct SpriteTexture(Texture2D Texture, Rectangle Source, bool OnPage);
