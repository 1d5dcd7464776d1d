using Engine.Loop;

namespace Engine;

/// <summary>How to build an <see cref="EngineRuntime"/>. Defaults suit tests: manual clocks, capture log only.</summary>
public sealed class EngineOptions
{
    /// <summary>The package's read-only asset directory.</summary>
    public string PackageArea { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>The writable data directory.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "launcher-data");

    public string ProductName { get; init; } = "Tolvane";

    public string VersionName { get; init; } = "1.0.2";

    public IRealClock? RealClock { get; init; }

    public IWallClock? WallClock { get; init; }

    public int? RandomSeed { get; init; }

    public bool LogToConsole { get; init; }

    public bool LogToFile { get; init; }

    /// <summary>Log file name inside the data directory.</summary>
    public string LogFileName { get; init; } = "engine.log";

    /// <summary>How many of the latest log lines <see cref="EngineRuntime.Capture"/> keeps in memory; 0 keeps none.</summary>
    public int CapturedLogLines { get; init; } = Log.CaptureLogSink.DefaultCapacity;
}
