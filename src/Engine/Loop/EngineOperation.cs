using System.Runtime.CompilerServices;

namespace Engine.Loop;

/// <summary>
/// An asynchronous engine operation (a web request, a scene load). It always finishes on the main thread,
/// so a routine or task waiting for it resumes there, as soon as the runtime picks the completion up.
/// Frame-stepped routines wait for it by yielding it; awaitable tasks await it.
/// </summary>
public abstract class EngineOperation
{
    private readonly MainThreadQueue _queue;
    private List<Action>? _continuations;
    private int _completing;

    protected EngineOperation(MainThreadQueue queue)
    {
        _queue = queue;
        _queue.OperationStarted();
    }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised on the main thread once, when the operation finishes.</summary>
    public event Action<EngineOperation>? Completed;

    /// <summary>Marks the operation done from any thread; the main thread sees it on its next drain.</summary>
    protected void CompleteFromAnyThread()
    {
        if (Interlocked.Exchange(ref _completing, 1) == 1)
        {
            return;
        }

        _queue.Post(FinishOnMainThread);
    }

    /// <summary>Marks the operation done right now; call on the main thread only.</summary>
    protected void CompleteNow()
    {
        if (Interlocked.Exchange(ref _completing, 1) == 1)
        {
            return;
        }

        FinishOnMainThread();
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread when done (at once if already done).</summary>
    public void OnCompleted(Action continuation)
    {
        if (IsDone)
        {
            continuation();
            return;
        }

        (_continuations ??= new List<Action>()).Add(continuation);
    }

    public Awaiter GetAwaiter() => new(this);

    private void FinishOnMainThread()
    {
        IsDone = true;
        _queue.OperationFinished();
        Completed?.Invoke(this);
        var continuations = _continuations;
        _continuations = null;
        if (continuations is null)
        {
            return;
        }

        foreach (var continuation in continuations)
        {
            continuation();
        }
    }

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly EngineOperation _operation;

        public Awaiter(EngineOperation operation) => _operation = operation;

        public bool IsCompleted => _operation.IsDone;

        public void OnCompleted(Action continuation) => _operation.OnCompleted(continuation);

        public void GetResult()
        {
        }
    }
}
