/*
 * Runs callbacks on the main thread through the queue: Post returns at once, while Send blocks its
 * caller until the callback has run.
 */
namespace Engine.Loop;

/// <summary>Continuations of awaits on the main thread come back through the runtime's main-thread queue.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private readonly int _mainThreadId;

    public MainThreadSynchronizationContext(MainThreadQueue queue, int mainThreadId)
    {
        _queue = queue;
        _mainThreadId = mainThreadId;
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queueing here and then waiting would block the very thread that has to run the callback,
        // a deadlock.
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    // Kept for the waiting thread to rethrow; the finally block releases that
                    // thread whether or not the callback threw.
                    error = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (error is not null)
        {
            // Callers on other threads get the original exception as InnerException; on the main
            // thread it propagates unwrapped.
            throw new InvalidOperationException("Work sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
