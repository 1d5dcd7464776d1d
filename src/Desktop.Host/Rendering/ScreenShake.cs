using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The desktop's stand-in for vibration: the whole view jitters for a while, fading out. Shared through the
/// runtime's services so whoever plays the native side can start it and the renderer reads it.
/// </summary>
public sealed class ScreenShake
{
    private double _start;
    private double _end;
    private float _amplitude;

    public bool IsShaking(double now) => now < _end;

    /// <summary>Shakes for <paramref name="seconds"/> from <paramref name="now"/>, up to <paramref name="amplitude"/> design pixels.</summary>
    public void Start(double now, double seconds, float amplitude = 8f)
    {
        _start = now;
        _end = now + Math.Max(0, seconds);
        _amplitude = amplitude;
    }

    public void Stop() => _end = 0;

    public Vector2 Offset(double now)
    {
        if (now >= _end || now < _start)
        {
            return Vector2.Zero;
        }

        var fade = (float)((_end - now) / (_end - _start));
        var t = (float)(now - _start);

        // Two incommensurate frequencies: a jitter that never settles into a visible pattern.
        return new Vector2(MathF.Sin(t * 97f), MathF.Cos(t * 71f)) * (_amplitude * fade);
    }
}
