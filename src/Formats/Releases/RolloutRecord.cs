namespace Formats.Releases;

/// <summary>A version served to a share of a channel's devices, in basis points (10000 = every device).</summary>
public sealed class RolloutRecord
{
    public string Version { get; set; } = string.Empty;

    public int BasisPoints { get; set; }

    /// <summary>Stopped: no further device gets the version; those that have it keep it until a newer one.</summary>
    public bool Halted { get; set; }

    public bool Reaches(string deviceId) => !Halted && RolloutShare.BasisPoint(deviceId, Version) < BasisPoints;
}
