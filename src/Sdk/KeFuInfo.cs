/// <summary>The player's data for the customer-service help centre, sent by <see cref="SDK.SdkMgr.OpenHelpCenter"/>.</summary>
public class KeFuInfo
{
    public string? nikeName;
    public string? avatarImg;
    public string? gender;
}
