namespace Engine.Scene;

/// <summary>Template or scene data that cannot be read; the message says where and why.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
