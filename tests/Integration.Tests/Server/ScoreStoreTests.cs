/*
 * Runs the same leaderboard checks on each store that ScoreBoards.Kinds offers, so the stores have
 * to agree. Each test opens a fresh board with two handles on the same data and uses both, so what
 * one writes the other must see. The first test walks a board through bests, ties, odd names and
 * removals under a clock it moves by hand. The second lets 240 submissions race and compares the
 * board with maxima worked out from its own numbers.
 */
using Server.Leaderboard;

namespace Integration.Tests.Server;

/// <summary>What the console and /leaderboard/top read, the same on either store.</summary>
public sealed class ScoreStoreTests
{
    [Theory]
    [MemberData(nameof(ScoreBoards.Kinds), MemberType = typeof(ScoreBoards))]
    public async Task A_board_keeps_each_players_best_ranks_ties_by_the_earlier_submission_and_lists_removes_alike(string kind)
    {
        // The clock moves only through Advance, so submission times are exact and can be compared
        // as whole seconds further down.
        var time = new ManualTime();
        await using var board = await ScoreBoards.OpenAsync(kind, time);
        var (s, other) = (board.Store, board.Other);
        Assert.Empty(await s.LevelsAsync());
        Assert.Empty(await s.TopAsync(1, 10));

        Assert.Equal(500, await s.SubmitAsync(new ScoreSubmission(1, "dev-a", "Ann", 500)));
        time.Advance(TimeSpan.FromSeconds(1));
        // SubmitAsync returns the player's best after the call, not the score sent: 100 against a
        // standing 500 gives 500. The name sent with the lower score is dropped too, as the board
        // still says Ann.
        Assert.Equal(500, await other.SubmitAsync(new ScoreSubmission(1, "dev-a", "Lower", 100)));
        Assert.Equal(700, await other.SubmitAsync(new ScoreSubmission(1, "dev-b", "Bob", 700)));
        // The highest allowed score is itself accepted.
        Assert.Equal(1_000_000_000, await s.SubmitAsync(new ScoreSubmission(1, "dev-top", "Max", ScoreRules.MaxScore)));

        // A tie ranks after the earlier one, whatever the players' ids sort as; an equal score is no new best.
        Assert.Equal(500, await s.SubmitAsync(new ScoreSubmission(1, "0-first-by-id", "Tie", 500)));
        // Sent at second 1, but an equal score changes neither name nor time. Were the time
        // renewed, Ann would lose her place ahead of Tie.
        Assert.Equal(500, await s.SubmitAsync(new ScoreSubmission(1, "dev-a", "Same", 500)));

        // Whatever a name holds stays a name.
        const string odd = "a\nb|c\u738b\ud83d\ude00";
        // The name holds a line break, a bar, a non-Latin character and a surrogate pair, which
        // would break a store that joins fields with separators. A score of 0 still earns a place
        // on the board.
        Assert.Equal(0, await other.SubmitAsync(new ScoreSubmission(1, "dev-z", odd, 0)));
        time.Advance(TimeSpan.FromSeconds(1));
        // A better score replaces the name and the time along with it: Bob at second 1 becomes
        // Bobby at second 2.
        Assert.Equal(900, await other.SubmitAsync(new ScoreSubmission(1, "dev-b", "Bobby", 900)));
        Assert.Equal(7, await s.SubmitAsync(new ScoreSubmission(998, "dev-a", "Ann", 7)));
        // Level 2 is filled after 998, so the expected 1, 2, 998 shows that levels come back
        // sorted by number.
        Assert.Equal(3, await s.SubmitAsync(new ScoreSubmission(2, "dev-a", "Ann", 3)));

        // Ranks run on without sharing: the two scores of 500 take 3 and 4.
        var expected = new[]
        {
            new ScoreEntry(1, "Max", 1_000_000_000),
            new ScoreEntry(2, "Bobby", 900),
            new ScoreEntry(3, "Ann", 500),
            new ScoreEntry(4, "Tie", 500),
            new ScoreEntry(5, odd, 0),
        };
        foreach (var view in new[] { s, other })
        {
            Assert.Equal(expected, await view.TopAsync(1, 10));
            Assert.Equal(expected[..2], await view.TopAsync(1, 2));
            Assert.Equal(new[] { 1, 2, 998 }, await view.LevelsAsync());
        }

        // ListAsync also gives player id and submission time, checked here as seconds since the
        // clock's start. dev-a stays at 0 because its later tries did not beat 500.
        var listed = await other.ListAsync(1, 10);
        Assert.Equal(
            new[] { ("dev-top", 1), ("dev-b", 2), ("dev-a", 0), ("0-first-by-id", 1), ("dev-z", 1) },
            listed.Select(l => (l.Player, (int)(l.SubmittedAt - new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero)).TotalSeconds)));
        Assert.Equal(expected.Select(e => (e.Rank, e.Name, e.Score)), listed.Select(l => (l.Rank, l.Name, l.Score)));

        // Removed: gone from the board, and the level with it once it is empty; a new score starts afresh, after
        // the ties already standing.
        Assert.True(await s.RemoveAsync(1, "dev-b"));
        // False means there was nothing to remove, be it a player already gone or, as in the next
        // call, a level without entries.
        Assert.False(await other.RemoveAsync(1, "dev-b"));
        Assert.False(await other.RemoveAsync(3, "dev-a"));
        Assert.Equal(new[] { "Max", "Ann", "Tie", odd }, (await other.TopAsync(1, 10)).Select(e => e.Name));
        Assert.True(await other.RemoveAsync(998, "dev-a"));
        Assert.Equal(new[] { 1, 2 }, await s.LevelsAsync());
        // The reply of 0 shows that the earlier 900 is forgotten. dev-z also has 0 but was
        // earlier, so Back comes fifth.
        Assert.Equal(0, await s.SubmitAsync(new ScoreSubmission(1, "dev-b", "Back", 0)));
        Assert.Equal(("Back", 5), (await s.TopAsync(1, 10)).Select(e => (e.Name, e.Rank)).Last());
        Assert.Null(await s.ProblemAsync());
    }

    [Theory]
    [MemberData(nameof(ScoreBoards.Kinds), MemberType = typeof(ScoreBoards))]
    public async Task Racing_submissions_from_two_connections_keep_exactly_each_players_best(string kind)
    {
        await using var board = await ScoreBoards.OpenAsync(kind, TimeProvider.System);
        const int players = 6;
        const int each = 40;
        // The fixed seed gives the same scores on each run; only the interleaving varies.
        var random = new Random(7);
        var scores = Enumerable.Range(0, players).Select(_ => Enumerable.Range(0, each).Select(_ => (long)random.Next(0, 100_000)).ToArray()).ToArray();
        var submissions = Enumerable.Range(0, players * each).Select(async i =>
        {
            // Deals the index out over players and tries: i = 13 is player 1 (13 % 6) with try 2
            // (13 / 6), sent through the second handle because 13 is odd.
            var (player, n) = (i % players, i / players);
            var store = i % 2 == 0 ? board.Store : board.Other;
            var best = await store.SubmitAsync(new ScoreSubmission(4, "p" + player, "P" + player, scores[player][n]));
            // Another submission of the same player may already have stored more, so only a lower
            // bound holds during the race.
            Assert.True(best >= scores[player][n]);
        });
        await Task.WhenAll(submissions);

        var top = await board.Store.TopAsync(4, 10);
        Assert.Equal(
            Enumerable.Range(0, players).Select(p => scores[p].Max()).OrderByDescending(v => v),
            top.Select(e => e.Score));
        // The check above compares sorted scores only; this one ties each score to its player,
        // reading the number from the name, so P3 is row 3.
        foreach (var entry in top)
        {
            Assert.Equal(scores[int.Parse(entry.Name[1..])].Max(), entry.Score);
        }
    }
}
