namespace Desktop.NativeSide;

/// <summary>A login with an outside account ("wechat" or "ysdk"); the player confirms or cancels once.</summary>
public sealed class LoginDialog
{
    private readonly Action _confirm;
    private readonly Action _cancel;

    internal LoginDialog(string provider, Action confirm, Action cancel)
    {
        Provider = provider;
        _confirm = confirm;
        _cancel = cancel;
    }

    public string Provider { get; }

    public bool IsAnswered { get; private set; }

    public void Confirm()
    {
        if (!IsAnswered)
        {
            IsAnswered = true;
            _confirm();
        }
    }

    public void Cancel()
    {
        if (!IsAnswered)
        {
            IsAnswered = true;
            _cancel();
        }
    }
}
