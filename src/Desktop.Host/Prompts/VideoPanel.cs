using System.Numerics;
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Rendering;
using Engine.UI;

namespace Desktop.Prompts;

/// <summary>
/// The simulated rewarded video over the whole view: a moving picture, the countdown to the reward in the
/// corner, and the close button whenever the video may be closed (early, forfeiting the reward, unless it is
/// forced; always once finished). Escape closes it when that is allowed.
/// </summary>
public sealed class VideoPanel : PromptPanel
{
    public static readonly ScreenRect Countdown = new(380, 16, 144, 44);
    public static readonly ScreenRect CloseButton = new(404, 72, 120, 48);
    public static readonly ScreenRect Picture = new(0, 240, 540, 304);

    private readonly RewardedVideo _video;

    public VideoPanel(RewardedVideo video) => _video = video;

    public RewardedVideo Video => _video;

    public override IReadOnlyList<PromptButton> Buttons => _video.CanClose
        ? new[]
        {
            new PromptButton(
                "close",
                _video.State == RewardedVideoState.Playing ? PromptTexts.Skip : PromptTexts.Close,
                CloseButton,
                PromptButtonStyle.Secondary,
                () => _video.Close()),
        }
        : Array.Empty<PromptButton>();

    public override bool IsDone(double now) => _video.State == RewardedVideoState.Closed;

    public override void KeyPressed(InputKey key)
    {
        if (key == InputKey.Escape)
        {
            _video.Close();
        }
    }

    public override void Draw(IUiCanvas canvas, double now, string? heldButton)
    {
        canvas.FillRect(FullView, PromptColors.Video);
        DrawPicture(canvas, now);
        canvas.FillRect(new ScreenRect(16, 16, 72, 36), new CanvasColor(255, 255, 255, 60), 8);
        canvas.DrawText(PromptTexts.AdTag, new ScreenRect(16, 16, 72, 36), 20, CanvasColor.White, TextAlignment.Center);

        var playing = _video.State == RewardedVideoState.Playing;
        canvas.FillRect(Countdown, playing ? PromptColors.Countdown : PromptColors.Rewarded, 22);
        canvas.DrawText(playing ? PromptTexts.SecondsLeft(_video.SecondsLeft) : PromptTexts.VideoRewarded, Countdown, playing ? 24 : 20, CanvasColor.White, TextAlignment.Center);

        // How far the video has played: full once the reward is earned.
        var played = playing && _video.DurationSeconds > 0 ? 1 - (_video.SecondsLeft / _video.DurationSeconds) : 1;
        var track = new ScreenRect(40, 580, 460, 10);
        canvas.FillRect(track, new CanvasColor(255, 255, 255, 50), 5);
        canvas.FillRect(track with { Width = track.Width * (float)Math.Clamp(played, 0, 1) }, PromptColors.Countdown, 5);

        var line = playing ? (_video.IsForce ? PromptTexts.VideoPlaying : PromptTexts.VideoPlaying + "\n" + PromptTexts.VideoEarlyClose) : PromptTexts.VideoRewarded;
        canvas.DrawText(line, new ScreenRect(40, 620, 460, 80), 22, new CanvasColor(220, 220, 228, 255), TextAlignment.Top);
        DrawButtons(canvas, heldButton);
    }

    // Slow diagonal bands sweeping across: enough motion to read as a video playing.
    private static void DrawPicture(IUiCanvas canvas, double now)
    {
        canvas.FillRect(Picture, new CanvasColor(38, 58, 110, 255));
        var shift = (float)(now * 60 % 90);
        for (var x = -90f + shift; x < Picture.Width; x += 90)
        {
            canvas.Line(new Vector2(x, Picture.Y + Picture.Height), new Vector2(x + 120, Picture.Y), 26, new CanvasColor(70, 100, 170, 255));
        }

        canvas.DrawText(PromptTexts.VideoTitle, Picture, 40, CanvasColor.White, TextAlignment.Center);
    }
}
