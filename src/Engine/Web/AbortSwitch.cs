namespace Engine.Web;

/// <summary>
/// How a running web exchange is stopped: the caller's abort and the time-out share one token, and the switch
/// remembers which of the two ended it, for the error text.
/// </summary>
internal sealed class AbortSwitch
{
    private readonly CancellationTokenSource _abort = new();
    private int _aborted;

    public CancellationToken Token => _abort.Token;

    /// <summary>Whether the caller aborted (as opposed to running out of time).</summary>
    public bool Aborted => Volatile.Read(ref _aborted) == 1;

    /// <summary>The error text of a cancelled exchange: aborted by the caller, or out of time.</summary>
    public string CancelText => Aborted ? "Request aborted" : "Request timeout";

    public void Abort()
    {
        Interlocked.Exchange(ref _aborted, 1);
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
