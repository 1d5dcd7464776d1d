namespace Desktop.Boot;

/// <summary>How a scripted player answers the consent dialog of a first run.</summary>
public enum ConsentAnswer
{
    Agree,
    Refuse,

    /// <summary>Leaves the dialog unanswered, so the boot waits on it.</summary>
    Ignore,
}
