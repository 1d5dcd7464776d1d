/*
 * Orders a video's life: Playing, then Finished unless left early, then Closed.
 */
namespace Desktop.NativeSide;

public enum RewardedVideoState
{
    Playing,
    Finished,
    Closed,
}
