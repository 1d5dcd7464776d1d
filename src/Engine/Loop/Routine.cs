using System.Collections;

namespace Engine.Loop;

/// <summary>
/// A frame-stepped routine: an enumerator of waits, resumed by the runtime. Nested enumerators run as
/// sub-routines. The handle stops it; the owner's destruction or deactivation stops it too.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, object? owner)
    {
        _scheduler = scheduler;
        _stack.Push(body);
        Owner = owner;
    }

    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    internal long ResumeAfterFrame { get; set; } = -1;

    internal double ResumeAtTime { get; set; } = double.NaN;

    internal bool WaitingForCompletion { get; set; }

    internal int Generation { get; private set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _scheduler.Remove(this);
    }

    /// <summary>Runs the routine to its next wait. Returns the wait, or null once finished.</summary>
    internal object? Step(out bool finished)
    {
        Generation++;
        ResumeAfterFrame = -1;
        ResumeAtTime = double.NaN;
        WaitingForCompletion = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                IsRunning = false;
                finished = true;
                throw;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            finished = false;
            return top.Current;
        }

        IsRunning = false;
        finished = true;
        return null;
    }
}
