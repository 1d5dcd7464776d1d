/// <summary>The body of a text message to the chat webhook, in the order the bot service documents.</summary>
internal sealed class LarkTextMessage
{
    public string msg_type = "text";

    public LarkTextContent content = new();
}
