using System.Collections;
using Engine.Loop;

namespace Engine.Tests.Loop;

public sealed class RoutineQueuedTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "routine-queued-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;

    public RoutineQueuedTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "package"));
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = Path.Combine(_dir, "package"), DataDirectory = Path.Combine(_dir, "data") });
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Each link starts the next one from its own body, as a chain of downloads does from its callbacks.
    private IEnumerator Link(int index, int count, List<int> depths)
    {
        yield return Wait.Queued;
        depths.Add(new System.Diagnostics.StackTrace().FrameCount);
        if (index + 1 < count)
        {
            _runtime.Routines.Start(Link(index + 1, count, depths));
        }
    }

    [Fact]
    public void A_queued_wait_resumes_at_the_next_pick_up_of_posted_work_so_a_long_chain_does_not_nest()
    {
        var depths = new List<int>();
        _runtime.Routines.Start(Link(0, 20_000, depths));

        // Not inline: the routine has not gone on before posted work is picked up.
        Assert.Empty(depths);
        Assert.True(_runtime.TickUntil(() => depths.Count == 20_000));
        Assert.InRange(depths.Max() - depths.Min(), 0, 5);
    }
}
