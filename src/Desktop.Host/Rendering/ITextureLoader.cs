namespace Desktop.Rendering;

/// <summary>Turns image bytes into a texture and back; the window's loader needs the graphics context.</summary>
/// <typeparam name="TTexture">The graphics library's texture handle.</typeparam>
public interface ITextureLoader<TTexture>
    where TTexture : struct
{
    /// <summary>The decoded texture, or none when the bytes are no image the loader can read.</summary>
    TTexture? Load(ReadOnlyMemory<byte> image);

    void Unload(TTexture texture);
}
