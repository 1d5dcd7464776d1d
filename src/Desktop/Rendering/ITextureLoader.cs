using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Turns image bytes into a texture and back; the window's loader needs the graphics context.</summary>
public interface ITextureLoader
{
    /// <summary>The decoded texture, or none when the bytes are no image the loader can read.</summary>
    Texture2D? Load(ReadOnlyMemory<byte> image);

    void Unload(Texture2D texture);
}
