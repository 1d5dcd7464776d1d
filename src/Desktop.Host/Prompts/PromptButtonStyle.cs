namespace Desktop.Prompts;

public enum PromptButtonStyle
{
    /// <summary>The answer the dialog expects (agree, confirm): filled with the accent colour.</summary>
    Primary,

    /// <summary>The other answer (refuse, cancel, close).</summary>
    Secondary,

    /// <summary>A text link (the agreement pages).</summary>
    Link,
}
