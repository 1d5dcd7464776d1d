using System.Collections;
using Engine.Log;

namespace Engine.Loop;

/// <summary>
/// Runs frame-stepped routines. A new routine runs at once up to its first wait. Frame and game-time waits
/// resume at the routine step of a tick; operation and task waits resume as soon as they finish, between frames.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private readonly EngineLog _log;
    private readonly MainThreadQueue _queue;

    // The routine step's snapshot, kept between frames so a steady frame does not allocate one.
    private readonly List<Routine> _resuming = new();
    private bool _isResuming;

    internal RoutineScheduler(GameTime time, EngineLog log, MainThreadQueue queue)
    {
        _time = time;
        _log = log;
        _queue = queue;
    }

    public int Count => _routines.Count;

    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(this, body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(object owner)
    {
        // Backwards, as each stop takes its routine off the list.
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count && ReferenceEquals(_routines[i].Owner, owner))
            {
                _routines[i].Stop();
            }
        }
    }

    internal void Remove(Routine routine) => _routines.Remove(routine);

    /// <summary>The routine step of a tick: resumes routines whose frame or game-time wait is over.</summary>
    internal void ResumeDue()
    {
        if (_routines.Count == 0)
        {
            return;
        }

        // A nested tick (a routine that runs frames itself) takes a copy rather than the buffer in use.
        var nested = _isResuming;
        var snapshot = nested ? new List<Routine>(_routines) : _resuming;
        if (!nested)
        {
            snapshot.AddRange(_routines);
            _isResuming = true;
        }

        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                ResumeIfDue(snapshot[i]);
            }
        }
        finally
        {
            if (!nested)
            {
                snapshot.Clear();
                _isResuming = false;
            }
        }
    }

    private void ResumeIfDue(Routine routine)
    {
        if (!routine.IsRunning || routine.WaitingForCompletion)
        {
            return;
        }

        var frameDue = routine.ResumeAfterFrame >= 0 && _time.FrameCount > routine.ResumeAfterFrame;
        var timeDue = !double.IsNaN(routine.ResumeAtTime) && _time.Time >= routine.ResumeAtTime;
        if (frameDue || timeDue)
        {
            Advance(routine);
        }
    }

    private void Advance(Routine routine)
    {
        // A wait that is already over is stepped past here, in a loop: resuming through its completion
        // callback would nest one call deeper per wait and overflow the stack on long chains.
        while (true)
        {
            object? wait;
            bool finished;
            try
            {
                wait = routine.Step(out finished);
            }
            catch (Exception ex)
            {
                _routines.Remove(routine);
                _log.Error(ex.ToString(), routine.Owner);
                return;
            }

            if (finished)
            {
                _routines.Remove(routine);
                return;
            }

            if (!routine.IsRunning)
            {
                return;
            }

            switch (wait)
            {
                case null:
                case WaitFrame:
                    routine.ResumeAfterFrame = _time.FrameCount;
                    return;
                case WaitSeconds seconds:
                    routine.ResumeAtTime = _time.Time + seconds.Duration;
                    return;
                case WaitOperation { Operation.IsDone: true }:
                case EngineOperation { IsDone: true }:
                    continue;
                case WaitOperation op:
                    WaitForCompletion(routine, op.Operation.OnCompleted);
                    return;
                case EngineOperation op:
                    WaitForCompletion(routine, op.OnCompleted);
                    return;
                case WaitTask task:
                    WaitForTask(routine, task.Task);
                    return;
                case WaitQueued:
                    WaitForCompletion(routine, _queue.Post);
                    return;
                case Task task:
                    // A task yielded as it is waits for it too, rather than passing for a one-frame wait.
                    WaitForTask(routine, task);
                    return;
                default:
                    // Anything else counts as a one-frame wait.
                    routine.ResumeAfterFrame = _time.FrameCount;
                    return;
            }
        }
    }

    private void WaitForTask(Routine routine, Task task) =>
        WaitForCompletion(
            routine,
            c => task.ContinueWith(_ => _queue.Post(c), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));

    private void WaitForCompletion(Routine routine, Action<Action> subscribe)
    {
        routine.WaitingForCompletion = true;
        var generation = routine.Generation;
        subscribe(() =>
        {
            if (routine.IsRunning && routine.Generation == generation)
            {
                Advance(routine);
            }
        });
    }
}
