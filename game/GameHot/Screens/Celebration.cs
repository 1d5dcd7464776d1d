/*
 * Plays a timed burst of stars and a word of praise, moved on by the caller through Tick. The
 * constructor builds the objects under one root, draws a velocity and size for each star from the
 * seeded generator, and lays out the first frame with Tick(0). Fades and the word's swell are
 * worked out from the shared age, while star positions build up step by step. Once the age reaches
 * Length the root is hidden, not destroyed, and further ticks return at once.
 */
using Engine.Scene;
using Engine.UI;
using GameHot.Rules;

namespace GameHot.Screens;

/// <summary>
/// A won level's burst: stars thrown up from the board's middle that fall and fade, and a word of praise that
/// swells in, drawn over everything else on the board, the win panel included. Eased on game time.
/// </summary>
public sealed class Celebration
{
    public const float Length = 2.2f;

    /// <summary>How long the word stays: the win panel opens over the board after it.</summary>
    public const float WordLength = 1.1f;

    private const int StarCount = 28;
    private const float Gravity = 900f;

    private readonly SceneObject _root;
    private readonly (UiRect Rect, Image Image)[] _stars = new (UiRect, Image)[StarCount];
    private readonly (float X, float Y, float Vx, float Vy, float Size)[] _motion = new (float, float, float, float, float)[StarCount];
    private readonly UiRect _wordRect;
    private readonly TextLabel _word;
    private readonly (float X, float Y) _centre;
    private float _age;

    public Celebration(GameContext ctx, SceneObject parent, ScreenRect area, int stars, ulong seed)
    {
        (_root, _) = Ui.Make(parent, "Celebration");
        _centre = (area.X + (area.Width / 2), area.Y + (area.Height / 2));
        var sprite = ctx.Sprites.Get("Match", "star_on");
        var random = new Rng(seed);
        for (var i = 0; i < StarCount; i++)
        {
            var (obj, rect) = Ui.Make(_root, "Star" + i);
            _stars[i] = (rect, Ui.AddImage(obj, sprite));
            // Y grows downwards, so the negative angle throws the star up. A draw of 0 gives 18
            // degrees above the horizontal, and 500 gives -0.5 pi, straight up.
            var angle = -MathF.PI * (0.1f + (0.8f * random.Next(1000) / 1000f));
            var speed = 380f + random.Next(420);
            _motion[i] = (_centre.X, _centre.Y, MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 22f + random.Next(26));
        }

        var (word, wordRect) = Ui.Make(_root, "Word");
        _wordRect = wordRect;
        _word = Ui.AddText(word, stars >= 3 ? "Brilliant!" : stars == 2 ? "Great!" : "Well done!", 64, new GuiColor(1f, 0.86f, 0.3f, 1f));
        Tick(0);
    }

    public bool IsOver => _age >= Length;

    public void Tick(float dt)
    {
        if (IsOver)
        {
            return;
        }

        _age += dt;
        // Stars stay opaque until 1.5 seconds, are at half alpha at 1.85 and gone at 2.2.
        var fade = 1 - Motion.Clamp01((_age - (Length - 0.7f)) / 0.7f);
        for (var i = 0; i < StarCount; i++)
        {
            // Taken by ref so the new speed and position are stored in the array; a plain local
            // would be a copy and the star would never move on.
            ref var m = ref _motion[i];
            // A star thrown straight up at 450 slows to a stop after 450 / 900 = 0.5 seconds, then
            // falls.
            m.Vy += Gravity * dt;
            m.X += m.Vx * dt;
            m.Y += m.Vy * dt;
            _stars[i].Rect.Place(m.X - (m.Size / 2), m.Y - (m.Size / 2), m.Size, m.Size);
            _stars[i].Image.Color = _stars[i].Image.Color with { A = fade };
        }

        var swell = Motion.OutBack(Motion.Clamp01(_age / 0.45f));
        var (w, h) = (420 * swell, 90 * swell);
        _wordRect.Place(_centre.X - (w / 2), _centre.Y - 40 - (h / 2), w, h);
        // The floor of 8 keeps the font size positive while the swell is near zero. A swell of 0.5
        // gives size 32 in a box of 210 by 45.
        _word.FontSize = Math.Max(8, (int)(64 * swell));
        // The word is opaque until 0.8 seconds and gone at WordLength, well before the stars.
        _word.Color = _word.Color with { A = 1 - Motion.Clamp01((_age - (WordLength - 0.3f)) / 0.3f) };
        if (IsOver)
        {
            _root.SetActive(false);
        }
    }
}
