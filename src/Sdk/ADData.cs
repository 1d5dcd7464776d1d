namespace SDK;

/// <summary>The options of a rewarded video, sent by <see cref="SdkMgr.ShowRewardVideoAd"/>.</summary>
public class ADData
{
    public bool is_force = false;
}
