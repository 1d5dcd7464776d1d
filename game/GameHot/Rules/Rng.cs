namespace GameHot.Rules;

/// <summary>
/// The board's random numbers: xorshift32 seeded through splitmix, so a level attempt replays the same way on
/// every machine and runtime (System.Random's sequence is not promised to stay the same).
/// </summary>
public sealed class Rng
{
    private uint _state;

    public Rng(ulong seed) => Reseed(seed);

    /// <summary>The seed of attempt <paramref name="attempt"/> of a level whose base seed is <paramref name="levelSeed"/>.</summary>
    public static ulong AttemptSeed(long levelSeed, int attempt) => Mix(((ulong)levelSeed << 20) ^ (uint)attempt);

    public void Reseed(ulong seed)
    {
        var s = (uint)Mix(seed);
        _state = s == 0 ? 0x9E3779B9u : s;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A number from 0 to <paramref name="bound"/> − 1 (bound above 0), without modulo bias worth noticing for small bounds.</summary>
    public int Next(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bound, 1);
        return (int)(((ulong)NextUInt() * (uint)bound) >> 32);
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
