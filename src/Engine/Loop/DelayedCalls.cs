/*
 * Holds method calls on components until game time reaches their due moment. Schedule resolves the
 * name to a method and stores it with its due time; RunDue walks a snapshot of the pending list
 * and passes each entry to RunIfDue. The snapshot lets an invoked method schedule or cancel calls
 * without disturbing the loop.
 */
using System.Reflection;
using Engine.Log;
using Engine.Scene;

namespace Engine.Loop;

/// <summary>Calls a component's parameterless method by name after a number of seconds of game time.</summary>
public sealed class DelayedCalls
{
    private const BindingFlags AnyInstanceMethod =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private readonly GameTime _time;
    private readonly EngineLog _log;
    private readonly List<(Component Target, MethodInfo Method, double Due)> _calls = new();
    private readonly List<(Component Target, MethodInfo Method, double Due)> _running = new();
    private bool _isRunning;

    internal DelayedCalls(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    public int Pending => _calls.Count;

    public void Schedule(Component target, string methodName, float seconds)
    {
        var method = FindMethod(target.GetType(), methodName);
        if (method is null)
        {
            _log.Error($"Trying to call method {target.GetType().Name}.{methodName} later, but it does not exist.", target);
            return;
        }

        // At time 12.5 a delay of 2 gives a due time of 14.5. Time is scaled, so a TimeScale of 0
        // holds calls back; a zero or negative delay is due at the next pass.
        _calls.Add((target, method, _time.Time + seconds));
    }

    /// <summary>
    /// Without a name, removes every pending entry of the target.
    /// </summary>
    public void Cancel(Component target, string? methodName = null) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Target, target) && (methodName is null || c.Method.Name == methodName));

    public bool IsScheduled(Component target, string methodName) =>
        _calls.Any(c => ReferenceEquals(c.Target, target) && c.Method.Name == methodName);

    internal void RunDue()
    {
        if (_calls.Count == 0)
        {
            return;
        }

        // The snapshot buffer is kept between frames; a nested tick takes a copy rather than the one in use.
        var nested = _isRunning;
        var snapshot = nested ? new List<(Component Target, MethodInfo Method, double Due)>(_calls) : _running;
        if (!nested)
        {
            snapshot.AddRange(_calls);
            _isRunning = true;
        }

        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                RunIfDue(snapshot[i]);
            }
        }
        finally
        {
            // In finally, so that an escaping exception cannot leave the flag set; clearing also
            // lets go of the components.
            if (!nested)
            {
                snapshot.Clear();
                _isRunning = false;
            }
        }
    }

    private void RunIfDue((Component Target, MethodInfo Method, double Due) call)
    {
        if (_time.Time < call.Due)
        {
            return;
        }

        // Removed before invoking, so a method that schedules itself again keeps its new entry and
        // one that throws is not retried.
        _calls.Remove(call);
        if (call.Target.IsDestroyed)
        {
            return;
        }

        try
        {
            call.Method.Invoke(call.Target, null);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps the method's exception; the inner one is logged and the remaining
            // calls still run.
            _log.Error((ex.InnerException ?? ex).ToString(), call.Target);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Climbs type by type because reflection on a derived type omits private methods of its
        // bases; the most derived match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethods(AnyInstanceMethod | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
