namespace Desktop.NativeSide;

/// <summary>Opens a web address in the system browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>False when the address is not an absolute http or https address, or no browser could be started.</summary>
    bool Open(string url);
}
