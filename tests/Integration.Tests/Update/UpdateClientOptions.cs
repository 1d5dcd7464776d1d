using Engine.Loop;

namespace Integration.Tests.Update;

/// <summary>How a test client differs from a normal one.</summary>
internal sealed class UpdateClientOptions
{
    /// <summary>The signing word of the client's build settings (another one forges the signature).</summary>
    public string SigningWord { get; set; } = UpdateFixture.SigningWord;

    public IWallClock? WallClock { get; set; }

    /// <summary>The shared random generator's seed (the same seed and clock repeat the same nonce).</summary>
    public int? RandomSeed { get; set; }

    public bool EnableLog { get; set; } = true;

    /// <summary>The engine's log also goes to engine.log in the data directory.</summary>
    public bool LogToFile { get; set; }
}
