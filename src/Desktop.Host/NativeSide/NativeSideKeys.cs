namespace Desktop.NativeSide;

/// <summary>Settings of the desktop native side beyond the shared build settings; all optional.</summary>
public static class NativeSideKeys
{
    /// <summary>The native configuration flags as a JSON object, when no configuration file is present.</summary>
    public const string NativeConfig = "nativeConfig";

    /// <summary>Seconds after which the configuration is delivered through "onGetConfig" instead of at once.</summary>
    public const string NativeConfigDelaySeconds = "nativeConfigDelaySeconds";

    /// <summary>Length of a simulated rewarded video in seconds (default 5).</summary>
    public const string RewardVideoSeconds = "rewardVideoSeconds";

    /// <summary>"false" makes every rewarded video fail as if no ad were available.</summary>
    public const string RewardVideoAvailable = "rewardVideoAvailable";

    /// <summary>The distribution channel reported for this build (default "desktop").</summary>
    public const string ChannelName = "channelName";

    /// <summary>The version code reported for this build; by default made from the version name.</summary>
    public const string VersionCode = "versionCode";
}
