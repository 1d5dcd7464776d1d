using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// What a clearing step looks like beyond the gems shrinking: a beam along the line a striped gem clears, a flash
/// and a ring over the 3×3 of a bomb (a wider one for the colour gem), and a burst of small shards in the colour
/// of each gem that clears. Every object is made once and reused (the oldest gives way when all are busy), and
/// an idle one is only see-through: switching objects on and off costs the scene work and garbage on every
/// burst, a clear image costs the painter nothing. Eased on game time; cells are board columns and rows.
/// </summary>
public sealed class SpecialEffects
{
    private const int BeamCount = 8;
    private const int FlashCount = 4;
    private const int ShardCount = 120;
    private const int ShardsPerGem = 6;
    private const float BeamLife = 0.38f;
    private const float FlashLife = 0.42f;
    private const float Gravity = 1500f;

    // The gems' own colours (red, yellow, green, blue, purple, cyan), as the sprite tool paints them.
    private static readonly GuiColor[] s_kindColours =
    {
        new(0.93f, 0.22f, 0.27f, 1), new(1.00f, 0.70f, 0.12f, 1), new(0.20f, 0.80f, 0.35f, 1),
        new(0.20f, 0.50f, 0.98f, 1), new(0.68f, 0.32f, 0.92f, 1), new(0.15f, 0.85f, 0.88f, 1),
    };

    private readonly float _left;
    private readonly float _top;
    private readonly float _cell;
    private readonly int _width;
    private readonly int _height;
    private readonly Rng _random = new(0x5EED);
    private readonly Beam[] _beams = new Beam[BeamCount];
    private readonly Flash[] _flashes = new Flash[FlashCount];
    private readonly Shard[] _shards = new Shard[ShardCount];
    private int _nextBeam;
    private int _nextFlash;
    private int _nextShard;

    public SpecialEffects(SceneObject parent, Sprite? ring, float left, float top, float cell, int width, int height)
    {
        (_left, _top, _cell, _width, _height) = (left, top, cell, width, height);
        for (var i = 0; i < BeamCount; i++)
        {
            _beams[i] = new Beam(Part(parent, "BeamGlow" + i, null), Part(parent, "BeamCore" + i, null));
        }

        for (var i = 0; i < FlashCount; i++)
        {
            _flashes[i] = new Flash(Part(parent, "Flash" + i, null), Part(parent, "FlashRing" + i, ring));
        }

        for (var i = 0; i < ShardCount; i++)
        {
            _shards[i] = new Shard(Part(parent, "Shard" + i, null));
        }
    }

    /// <summary>The colour of gems of <paramref name="kind"/>; white for none.</summary>
    public static GuiColor ColourOf(int kind) => kind >= 0 && kind < s_kindColours.Length ? s_kindColours[kind] : GuiColor.White;

    /// <summary>A beam through (x, y) along its row, or its column.</summary>
    public void LineBeam(int x, int y, bool row, GuiColor colour)
    {
        ref var b = ref _beams[_nextBeam];
        _nextBeam = (_nextBeam + 1) % BeamCount;
        (b.X, b.Y, b.Row, b.Age) = (x, y, row, 0);
        b.Glow.Image.Color = colour with { A = 0 };
        b.Live = true;
        PlaceBeam(ref b);
    }

    /// <summary>A flash over the square of <paramref name="reach"/> cells each way round (x, y) and a ring thrown out from it.</summary>
    public void Blast(int x, int y, int reach, GuiColor colour)
    {
        ref var f = ref _flashes[_nextFlash];
        _nextFlash = (_nextFlash + 1) % FlashCount;
        (f.X, f.Y, f.Reach, f.Age) = (x, y, reach, 0);
        f.Ring.Image.Color = colour with { A = 0 };
        f.Live = true;
        PlaceFlash(ref f);
    }

    /// <summary>Shards thrown from the middle of cell (x, y) in <paramref name="colour"/>.</summary>
    public void Burst(int x, int y, GuiColor colour)
    {
        var (cx, cy) = Centre(x, y);
        for (var i = 0; i < ShardsPerGem; i++)
        {
            ref var s = ref _shards[_nextShard];
            _nextShard = (_nextShard + 1) % ShardCount;

            // Spread round the circle with a little jitter, mostly upwards, so a line of gems sprays rather than drips.
            var angle = (MathF.Tau * (i + (_random.Next(100) / 100f)) / ShardsPerGem) - (MathF.PI / 2);
            var speed = _cell * (3.5f + (_random.Next(100) / 25f));
            (s.X, s.Y) = (cx, cy);
            (s.Vx, s.Vy) = (MathF.Cos(angle) * speed, (MathF.Sin(angle) * speed) - (_cell * 3f));
            s.Size = _cell * (0.1f + (_random.Next(100) / 1000f));
            s.Life = 0.45f + (_random.Next(100) / 400f);
            s.Age = 0;
            s.Part.Image.Color = colour;
            s.Live = true;
            PlaceShard(ref s);
        }
    }

    public void Tick(float dt)
    {
        for (var i = 0; i < BeamCount; i++)
        {
            ref var b = ref _beams[i];
            if (b.Live)
            {
                b.Age += dt;
                PlaceBeam(ref b);
            }
        }

        for (var i = 0; i < FlashCount; i++)
        {
            ref var f = ref _flashes[i];
            if (f.Live)
            {
                f.Age += dt;
                PlaceFlash(ref f);
            }
        }

        for (var i = 0; i < ShardCount; i++)
        {
            ref var s = ref _shards[i];
            if (s.Live)
            {
                s.Age += dt;
                s.Vy += Gravity * dt;
                s.X += s.Vx * dt;
                s.Y += s.Vy * dt;
                PlaceShard(ref s);
            }
        }
    }

    private static (UiRect Rect, Image Image) Part(SceneObject parent, string name, Sprite? sprite)
    {
        var (obj, rect) = Ui.Make(parent, name);
        rect.Place(0, 0, 0, 0);
        return (rect, Ui.AddImage(obj, sprite, new GuiColor(1, 1, 1, 0)));
    }

    private (float X, float Y) Centre(int x, int y) => (_left + ((x + 0.5f) * _cell), _top + ((y + 0.5f) * _cell));

    // The beam shoots out from the gem to both ends of its line, then thins and fades: a wide glow round a white core.
    private void PlaceBeam(ref Beam b)
    {
        var t = Motion.Clamp01(b.Age / BeamLife);
        var reach = Motion.OutQuad(Motion.Clamp01(t / 0.35f));
        var fade = 1 - Motion.Clamp01((t - 0.3f) / 0.7f);
        var (cx, cy) = Centre(b.X, b.Y);
        var (from, to) = b.Row ? (_left, _left + (_cell * _width)) : (_top, _top + (_cell * _height));
        var centre = b.Row ? cx : cy;
        var start = Motion.Lerp(centre, from, reach);
        var length = Motion.Lerp(centre, to, reach) - start;
        Across(b.Glow.Rect, b.Row, start, length, b.Row ? cy : cx, _cell * (0.55f + (0.3f * (1 - fade))));
        Across(b.Core.Rect, b.Row, start, length, b.Row ? cy : cx, _cell * 0.18f * fade);
        b.Glow.Image.Color = b.Glow.Image.Color with { A = 0.55f * fade };
        b.Core.Image.Color = new GuiColor(1, 1, 0.92f, fade);
        b.Live = t < 1;
    }

    private static void Across(UiRect rect, bool row, float start, float length, float middle, float thickness)
    {
        if (row)
        {
            rect.Place(start, middle - (thickness / 2), length, thickness);
        }
        else
        {
            rect.Place(middle - (thickness / 2), start, thickness, length);
        }
    }

    // A hard white-gold light over the blast's square that dies fast, and a ring that outruns it.
    private void PlaceFlash(ref Flash f)
    {
        var t = Motion.Clamp01(f.Age / FlashLife);
        var (cx, cy) = Centre(f.X, f.Y);
        var half = _cell * ((2 * f.Reach) + 1) * (1 + (0.08f * Motion.OutQuad(t))) / 2;

        // The light stays on the board: near an edge it is cut there rather than spilling over the frame.
        var (left, top) = (MathF.Max(_left, cx - half), MathF.Max(_top, cy - half));
        var (right, bottom) = (MathF.Min(_left + (_cell * _width), cx + half), MathF.Min(_top + (_cell * _height), cy + half));
        f.Light.Rect.Place(left, top, right - left, bottom - top);
        f.Light.Image.Color = new GuiColor(1, 0.93f, 0.7f, 0.8f * (1 - Motion.OutQuad(Motion.Clamp01(t / 0.6f))));
        var ring = _cell * (1 + (((2 * f.Reach) + 1.5f) * Motion.OutQuad(t)));
        f.Ring.Rect.Place(cx - (ring / 2), cy - (ring / 2), ring, ring);
        f.Ring.Image.Color = f.Ring.Image.Color with { A = 1 - t };
        f.Live = t < 1;
    }

    private static void PlaceShard(ref Shard s)
    {
        var t = Motion.Clamp01(s.Age / s.Life);
        var size = s.Size * (1 - (0.6f * t));
        s.Part.Rect.Place(s.X - (size / 2), s.Y - (size / 2), size, size);
        s.Part.Image.Color = s.Part.Image.Color with { A = 1 - (t * t) };
        s.Live = t < 1;
    }

    private struct Beam((UiRect Rect, Image Image) glow, (UiRect Rect, Image Image) core)
    {
        public readonly (UiRect Rect, Image Image) Glow = glow;
        public readonly (UiRect Rect, Image Image) Core = core;
        public int X;
        public int Y;
        public bool Row;
        public float Age;
        public bool Live;
    }

    private struct Flash((UiRect Rect, Image Image) light, (UiRect Rect, Image Image) ring)
    {
        public readonly (UiRect Rect, Image Image) Light = light;
        public readonly (UiRect Rect, Image Image) Ring = ring;
        public int X;
        public int Y;
        public int Reach;
        public float Age;
        public bool Live;
    }

    private struct Shard((UiRect Rect, Image Image) part)
    {
        public readonly (UiRect Rect, Image Image) Part = part;
        public float X;
        public float Y;
        public float Vx;
        public float Vy;
        public float Size;
        public float Life;
        public float Age;
        public bool Live;
    }
}
