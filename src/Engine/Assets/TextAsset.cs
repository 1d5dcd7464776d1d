using System.Text;

namespace Engine.Assets;

/// <summary>A file kept as bytes (texts, JSON, code modules), readable as text or as raw bytes.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, ReadOnlyMemory<byte> data)
        : base(name) => Data = data;

    public TextAsset(string name, string text)
        : base(name)
    {
        Data = new UTF8Encoding(false).GetBytes(text);
        _text = text;
    }

    /// <summary>The bytes without copying; they are shared with the bundle and must not be changed.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>A fresh copy of the bytes on every call.</summary>
    public byte[] Bytes => Data.ToArray();

    public int Length => Data.Length;

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark says otherwise (the mark is not part of the text).</summary>
    public string Text => _text ??= Decode(Data.Span);

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
        {
            return Encoding.UTF8.GetString(bytes[3..]);
        }

        if (bytes.StartsWith(new byte[] { 0xFF, 0xFE, 0, 0 }))
        {
            return Encoding.UTF32.GetString(bytes[4..]);
        }

        if (bytes.StartsWith(new byte[] { 0xFF, 0xFE }))
        {
            return Encoding.Unicode.GetString(bytes[2..]);
        }

        if (bytes.StartsWith(new byte[] { 0xFE, 0xFF }))
        {
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Text;
}
