using Engine.Log;

namespace GameHot.Services;

/// <summary>
/// The one place where the game's own faults stop: every per-frame body, click handler and awaited flow of the
/// game runs through it. A fault is logged with its stack, posted as an alert (once per distinct message per
/// minute) and the game is put back on the level map, so a bug costs the player an attempt, not the session.
/// </summary>
public sealed class GameBoundary
{
    private readonly EngineLog _log;
    private readonly AlertGate _gate;
    private readonly Action<string> _sendAlert;
    private bool _recovering;

    public GameBoundary(EngineLog log, AlertGate gate, Action<string> sendAlert)
    {
        _log = log;
        _gate = gate;
        _sendAlert = sendAlert;
    }

    /// <summary>What brings the game back to a safe screen after a fault.</summary>
    public Action? Recover { get; set; }

    public int Faults { get; private set; }

    /// <summary>Runs <paramref name="body"/>; false when it failed (and the fault was handled).</summary>
    public bool Run(Action body, string where)
    {
        try
        {
            body();
            return true;
        }
        catch (Exception ex)
        {
            Fault(ex, where);
            return false;
        }
    }

    /// <summary>Runs an awaited flow to its end, handling a fault the same way; the task never fails.</summary>
    public async Task RunAsync(Func<Task> body, string where)
    {
        try
        {
            await body();
        }
        catch (Exception ex)
        {
            Fault(ex, where);
        }
    }

    /// <summary>A click handler that runs inside the boundary.</summary>
    public Action Guard(Action body, string where) => () => Run(body, where);

    public void Fault(Exception ex, string where)
    {
        Faults++;
        _log.Error($"Game fault in {where}: {ex}");
        var message = $"{ex.GetType().Name}: {ex.Message} ({where})";
        if (_gate.ShouldSend(message))
        {
            try
            {
                _sendAlert(message);
            }
            catch (Exception alertFault)
            {
                _log.Warning("The alert about a game fault could not be sent: " + alertFault.Message);
            }
        }

        // A fault while recovering must not recurse: the second one is only logged.
        if (_recovering || Recover is null)
        {
            return;
        }

        _recovering = true;
        try
        {
            Recover();
        }
        catch (Exception recoverFault)
        {
            _log.Error("Returning to the level map failed too: " + recoverFault);
        }
        finally
        {
            _recovering = false;
        }
    }
}
