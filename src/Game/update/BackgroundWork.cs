using Engine;
using Engine.Loop;

namespace AssetBundleFramework;

/// <summary>
/// Work the update hands to the thread pool (rebuilding a file from a patch, checking a large one) as an engine
/// operation: a routine yields it and goes on as soon as it is done, and the host knows something is in flight, as
/// for a web request, so an unpaced host does not race its frames ahead meanwhile.
/// </summary>
internal sealed class BackgroundWork : EngineOperation
{
    private BackgroundWork(MainThreadQueue queue)
        : base(queue)
    {
    }

    /// <summary>What the work threw, once done; none when it ran to its end.</summary>
    public Exception? Error { get; private set; }

    public static BackgroundWork Run(EngineRuntime runtime, Action work)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(work);
        var operation = new BackgroundWork(runtime.MainQueue);
        ThreadPool.UnsafeQueueUserWorkItem(
            _ =>
            {
                try
                {
                    work();
                }
                catch (Exception ex)
                {
                    operation.Error = ex;
                }
                finally
                {
                    operation.CompleteFromAnyThread();
                }
            },
            null);
        return operation;
    }
}
