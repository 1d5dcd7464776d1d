/*
 * Checks the form of the nonces from GameTools.GenerateUUID and that they follow the random seed
 * of the current EngineRuntime.
 */
using Engine;
using Match.Tools;

namespace Game.Tests.Net;

public sealed class GameToolsTests
{
    [Fact]
    public void Nonces_have_the_version_4_form_and_differ()
    {
        using var runtime = new EngineRuntime();
        var seen = new HashSet<string>();
        for (var i = 0; i < 500; i++)
        {
            var id = GameTools.GenerateUUID();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
            Assert.True(seen.Add(id));
        }

        // Position 19 takes all four of its values.
        Assert.Equal(4, seen.Select(id => id[19]).Distinct().Count());
    }

    [Fact]
    public void Nonces_come_from_the_engines_shared_generator_with_36_draws_each()
    {
        string first;
        using (var a = new EngineRuntime(new EngineOptions { RandomSeed = 7 }))
        {
            first = GameTools.GenerateUUID();
        }

        using var b = new EngineRuntime(new EngineOptions { RandomSeed = 7 });
        Assert.Equal(first, GameTools.GenerateUUID());

        // Repeats the draws with an equally seeded Random. The last group matches only if each of
        // the 36 positions uses one draw, including those later overwritten by hyphens and the 4.
        var expected = new Random(7);
        var digits = Enumerable.Range(0, 36).Select(_ => "0123456789abcdef"[expected.Next(0, 16)]).ToArray();
        Assert.Equal(new string(digits, 0, 8), first[..8]);
        Assert.Equal(new string(digits, 24, 12), first[24..]);
        var y = digits[19];
        var v = y <= '9' ? y - '0' : y - 'a' + 10;
        // Keeps the two low bits and sets the 8: a drawn d is 13, 13 & 3 = 1, 1 | 8 = 9, so the
        // nonce shows 9.
        Assert.Equal("0123456789abcdef"[(v & 3) | 8], first[19]);
    }
}
