namespace SDK;

/// <summary>The player's data for the native side, sent by <see cref="SdkMgr.SetUserInfo"/>.</summary>
public class ADUserInfo
{
    public string? user_id;
    public string? yid;
    public string? gender;
    public string? create_time;
}
