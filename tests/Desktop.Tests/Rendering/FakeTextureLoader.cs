using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Tests.Rendering;

/// <summary>Hands out numbered textures for bytes that start like a PNG, and counts loads and unloads.</summary>
public sealed class FakeTextureLoader : ITextureLoader
{
    private uint _next = 1;

    public int Loads { get; private set; }

    public List<uint> Unloaded { get; } = new();

    public Texture2D? Load(ReadOnlyMemory<byte> image)
    {
        Loads++;
        return image.Length > 8 && image.Span[1] == (byte)'P' ? new Texture2D { Id = _next++, Width = 4, Height = 4 } : null;
    }

    public void Unload(Texture2D texture) => Unloaded.Add(texture.Id);
}
