namespace AssetBundleFramework;

/// <summary>The envelope of the game server's version reply.</summary>
public class MsgData
{
    /// <summary>Read and never interpreted.</summary>
    public int code;

    /// <summary>1 when the reply's "data" member is enciphered text.</summary>
    public int ecp;
}
