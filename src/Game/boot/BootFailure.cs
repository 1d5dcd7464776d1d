using Engine;

/// <summary>
/// A failure that leaves the boot nothing to wait for (a data folder that cannot be used): its one line is in the
/// engine's log, and the application quits. A host that has an exit code ends with 1 when <see cref="Reason"/> is set.
/// </summary>
public sealed class BootFailure
{
    /// <summary>The line that named the failure, or none while the boot is fine.</summary>
    public string? Reason { get; private set; }

    /// <summary>The failure of <paramref name="runtime"/>'s boot, when there was one.</summary>
    public static string? Of(EngineRuntime runtime) => runtime?.FindService<BootFailure>()?.Reason;

    /// <summary>Writes <paramref name="line"/> as an error (whatever the game's log switch says) and quits; only the first failure counts.</summary>
    public static void Stop(EngineRuntime runtime, string line)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var failure = runtime.GetService(() => new BootFailure());
        if (failure.Reason is not null)
        {
            return;
        }

        failure.Reason = line;
        runtime.Log.Error(line);
        runtime.App.Quit();
    }
}
