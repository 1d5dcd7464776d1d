namespace Engine.Scene;

/// <summary>A field value of template data that does not fit its field.</summary>
internal sealed class FieldValueException : Exception
{
    public FieldValueException(string message)
        : base(message)
    {
    }
}
