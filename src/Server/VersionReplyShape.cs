namespace Server;

/// <summary>How the version reply is wrapped; the client reads all three.</summary>
public enum VersionReplyShape
{
    /// <summary>{"code":0,"ecp":0,"data":{update record}}</summary>
    Plain,

    /// <summary>{"code":0,"ecp":1,"data":"sealed text of {"data":{update record}}"}</summary>
    Enciphered,

    /// <summary>The update record alone, without the envelope (older servers answer so).</summary>
    Bare,
}
