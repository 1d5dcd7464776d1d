/*
 * Tests the release tree directly on a temporary folder, without a server or console. One test
 * holds an update open while a second one starts, and checks that the second waits and that both
 * changes are in the saved book. The other checks that a refused rollout explains itself and
 * leaves no book on disk.
 */
using Formats.Releases;

namespace Console.Tests;

/// <summary>The tree's lock: a change waits for the one under way, so neither is lost.</summary>
public sealed class ReleaseTreeTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("release-tree-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public async Task A_change_waits_while_another_holds_the_tree_and_both_are_kept()
    {
        ConsoleWorld.Publish(_content, ConsoleWorld.Served, "android", 10);
        ConsoleWorld.Publish(_content, ConsoleWorld.Rolling, "android", 10);
        ReleaseTree.SetCurrent(_content, ConsoleWorld.Served);
        // holding reports that the first change is inside the update; release lets it go on.
        // Together they fix the order without relying on thread timing.
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var first = Task.Run(() => ReleaseTree.Update(_content, book =>
        {
            book.Channel("beta").Served = ConsoleWorld.Served;
            holding.Set();
            // The book is saved only after this wait. If the second change did not wait for the
            // lock, it would load a book without beta, and one save would overwrite the other.
            Assert.True(release.Wait(TimeSpan.FromSeconds(10)));
            ReleaseTree.Save(_content, book);
            return 0;
        }));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() => ReleaseSteps.Roll(_content, ConsoleWorld.Rolling, 2500, "production"));
        // Gives the second change time to finish if nothing held it back. It must still be waiting
        // when the 200 ms are over.
        await Task.Delay(200);
        Assert.False(second.IsCompleted);
        release.Set();
        await first;
        Assert.StartsWith("production: 1.0.4 goes to 25% of devices", await second);

        // Loaded afresh from disk, the book must hold both the beta channel and the production
        // share: 2500 basis points, the 25% named in the message.
        var book = ReleaseTree.Load(_content);
        Assert.Equal(ConsoleWorld.Served, book.Channels["beta"].Served);
        Assert.Equal(2500, book.Channels["production"].Rollout!.BasisPoints);
    }

    /// <summary>
    /// The cases are a version that was never published, the version already served to everyone,
    /// and a name that leads out of the content folder.
    /// </summary>
    [Theory]
    [InlineData("9.9.9", 5000, "9.9.9 is not published here")]
    [InlineData("1.0.3", 5000, "production serves 1.0.3 to every device already, and 1.0.3 is not newer.")]
    [InlineData("../1.0.4", 5000, "is not published here")]
    public void A_refused_rollout_writes_nothing(string version, int basisPoints, string problem)
    {
        ConsoleWorld.Publish(_content, ConsoleWorld.Served, "android", 10);
        ReleaseTree.SetCurrent(_content, ConsoleWorld.Served);
        var refused = Assert.Throws<ReleaseRefusedException>(() => ReleaseSteps.Roll(_content, version, basisPoints, "production"));
        Assert.Contains(problem, refused.Problem);
        // Setting the current version creates no book, so a book file at this point could only
        // have come from the refused rollout.
        Assert.False(File.Exists(ReleaseTree.BookPath(_content)));
        // The halt must be refused too, which shows that no rollout was recorded for production.
        Assert.Contains("has no rollout to halt", Assert.Throws<ReleaseRefusedException>(() => ReleaseSteps.Halt(_content, "production")).Problem);
    }
}
