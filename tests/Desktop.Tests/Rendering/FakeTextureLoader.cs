using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

/// <summary>Hands out numbered textures for bytes that start like a PNG, and counts loads and unloads.</summary>
public sealed class FakeTextureLoader : ITextureLoader<FakeTexture>
{
    private uint _next = 1;

    public int Loads { get; private set; }

    public List<uint> Unloaded { get; } = new();

    public FakeTexture? Load(ReadOnlyMemory<byte> image)
    {
        Loads++;
        return image.Length > 8 && image.Span[1] == (byte)'P' ? new FakeTexture(_next++, 4, 4) : null;
    }

    public void Unload(FakeTexture texture) => Unloaded.Add(texture.Id);
}
