namespace GameHot;

/// <summary>Easing curves over 0..1.</summary>
public static class Motion
{
    public static float Clamp01(float t) => t < 0 ? 0 : t > 1 ? 1 : t;

    public static float OutQuad(float t) => 1 - ((1 - t) * (1 - t));

    public static float InOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);

    /// <summary>Overshoots a little and settles: for pops.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        return 1 + (c3 * MathF.Pow(t - 1, 3)) + (c1 * MathF.Pow(t - 1, 2));
    }

    /// <summary>A fall that lands with a small bounce.</summary>
    public static float Land(float t)
    {
        if (t < 0.8f)
        {
            var u = t / 0.8f;
            return u * u;
        }

        var v = (t - 0.8f) / 0.2f;
        return 1 - (0.06f * MathF.Sin(v * MathF.PI));
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
