using Desktop.Boot;

namespace Desktop.Options;

/// <summary>How the desktop run was asked to start, from the command line and the environment.</summary>
public sealed record DesktopOptions
{
    /// <summary>The game server to use instead of the package's setting; none keeps the package's.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>The writable data directory.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The package's read-only asset directory.</summary>
    public required string PackageDirectory { get; init; }

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; none runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>A picture of the view taken after the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Pictures taken after given frames.</summary>
    public IReadOnlyList<ScreenshotRequest> ScreenshotsAt { get; init; } = Array.Empty<ScreenshotRequest>();

    /// <summary>A headless run mixes what it would have played into this WAV file when it ends; none writes nothing.</summary>
    public string? AudioOut { get; init; }

    /// <summary>How the boot plays the native side and which game server runs inside the process.</summary>
    public BootScript Script { get; init; } = new();

    /// <summary>The game plays itself (--autoplay); the game module reads it from the process environment.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Draw the launcher's frame-rate overlay even where the package turns it off (--show-fps).</summary>
    public bool ShowFps { get; init; }

    /// <summary>A demo scene to run instead of the boot (hidden option --demo), or none.</summary>
    public string? Demo { get; init; }
}
