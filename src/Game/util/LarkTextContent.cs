/// <summary>The "content" member of a text message to the chat webhook.</summary>
internal sealed class LarkTextContent
{
    public string text = string.Empty;
}
