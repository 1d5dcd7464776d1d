using System.Runtime.ExceptionServices;
using Engine;

namespace Desktop.Boot;

/// <summary>
/// Runs asynchronous work to its end before the frame loop starts or after it has ended (starting and stopping
/// the development server). The main thread keeps running its queue meanwhile, as the host does between
/// frames, so work that comes back to the main thread cannot deadlock; nothing blocks on a task.
/// </summary>
public static class MainThreadWait
{
    public static T Run<T>(EngineRuntime runtime, Func<Task<T>> work)
    {
        T value = default!;
        Exception? failure = null;
        var done = 0;

        async Task Body()
        {
            try
            {
                value = await work().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                Volatile.Write(ref done, 1);

                // Wakes the main thread from its wait on the queue.
                runtime.MainQueue.Post(static () => { });
            }
        }

        _ = Body();
        while (Volatile.Read(ref done) == 0)
        {
            runtime.Pump();
            runtime.MainQueue.WaitForWork(TimeSpan.FromMilliseconds(100));
        }

        runtime.Pump();
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        return value;
    }

    public static void Run(EngineRuntime runtime, Func<Task> work) => Run(runtime, async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    });
}
