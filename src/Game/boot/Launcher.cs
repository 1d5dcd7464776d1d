using Engine.Scene;

/// <summary>Drives the start of the application from the launch scene to the game's entry object.</summary>
public class Launcher : Component
{
    public static Launcher? instance;

    public Loading _Loading = null!;

    public NetUrl? netUrl;

    public bool isAgreed;

    public void LoadingEnd() => instance = null;
}
