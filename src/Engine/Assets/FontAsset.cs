namespace Engine.Assets;

/// <summary>A font file (TrueType or OpenType) for the renderer.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, ReadOnlyMemory<byte> data)
        : base(name) => Data = data;

    public ReadOnlyMemory<byte> Data { get; }
}
