namespace AssetBundleFramework;

/// <summary>
/// Where the resource update shows its progress: the launcher's loading screen. Tests and tools watch the values
/// through <see cref="observer"/>, which sees each value before the screen does.
/// </summary>
internal static class UpdateProgress
{
    internal static Action<float>? observer;

    public static void Set(float value)
    {
        observer?.Invoke(value);
        Launcher.instance!._Loading.SetLoading(value);
    }
}
