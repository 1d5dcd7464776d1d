/*
 * Turns PNG bytes into a texture in two steps, a decoded image and then its upload, and gives null
 * when either step fails. A texture that Load returns stays allocated until the caller hands it to
 * Unload.
 */
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Decodes PNG bytes with Raylib and uploads them as a texture. Needs the window's graphics context.</summary>
public sealed class RaylibTextureLoader : ITextureLoader<Texture2D>
{
    public Texture2D? Load(ReadOnlyMemory<byte> image)
    {
        var decoded = Raylib.LoadImageFromMemory(".png", image.ToArray());
        if (!Raylib.IsImageValid(decoded))
        {
            return null;
        }

        try
        {
            var texture = Raylib.LoadTextureFromImage(decoded);
            if (!Raylib.IsTextureValid(texture))
            {
                return null;
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            // The texture has its own copy of the pixels by now, so the image goes on success and
            // failure alike.
            Raylib.UnloadImage(decoded);
        }
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
