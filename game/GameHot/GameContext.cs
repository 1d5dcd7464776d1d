using Engine;
using Engine.Scene;
using GameHot.Screens;
using GameHot.Services;

namespace GameHot;

/// <summary>What every screen of the game shares: the services, the stored progress and the way between screens.</summary>
public sealed class GameContext
{
    public GameContext(EngineRuntime runtime, SceneObject root, TimeUtil time, NetUrl? netUrl, bool autoplay)
    {
        Runtime = runtime;
        Root = root;
        Autoplay = autoplay;
        Boundary = new GameBoundary(runtime.Log, new AlertGate(() => DateTime.UnixEpoch.AddSeconds(runtime.RealClock.RealtimeSinceStartup)), LogoutTools.SendMessageLark);
        Native = new NativeSide(runtime.Log);
        Events = new GameEvents(Native.Report);
        Progress = new ProgressStore(runtime.Preferences);
        Boosters = new BoosterShop(Progress);
        Clock = new ServerClock(runtime, time);
        Levels = new LevelSource();
        Screens = new ScreenLoader(runtime.Log);
        Sprites = new SpriteBook(runtime.Atlases);
        Audio = new GameAudio(runtime);
        runtime.SetService(Audio);
        Leaderboard = new LeaderboardClient(
            route => netUrl?.GetUrl(route, true),
            (method, url, body) => Http.Send(runtime, method, url, body));
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The entry object; screens are its children.</summary>
    public SceneObject Root { get; }

    public bool Autoplay { get; }

    /// <summary>The next level the autoplayer plays.</summary>
    public int AutoplayLevel { get; set; } = 1;

    /// <summary>A level the map opens as soon as it is shown (after the pack download when needed); 0 for none.</summary>
    public int PendingLevel { get; set; }

    public GameBoundary Boundary { get; }

    public NativeSide Native { get; }

    public GameEvents Events { get; }

    public ProgressStore Progress { get; }

    public BoosterShop Boosters { get; }

    public ServerClock Clock { get; }

    public LevelSource Levels { get; }

    public ScreenLoader Screens { get; }

    public SpriteBook Sprites { get; }

    public LeaderboardClient Leaderboard { get; }

    public GameAudio Audio { get; }

    /// <summary>Set by the entry: shows the level map (closing whatever is open).</summary>
    public Action ShowMap { get; set; } = () => { };

    /// <summary>Set by the entry: back to the title.</summary>
    public Action ShowTitle { get; set; } = () => { };

    /// <summary>Set by the entry: starts a level whose data is at hand.</summary>
    public Action<int> StartLevel { get; set; } = _ => { };

    /// <summary>
    /// Runs an awaited flow inside the game's boundary, without waiting for it, in the engine's main-thread context
    /// wherever the call comes from: the window hands over clicks and keys between frames, outside that context,
    /// and a flow started there would resume on the thread pool after its first real wait and touch the scene
    /// from there.
    /// </summary>
    public void Launch(Func<Task> flow, string where)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.SynchronizationContext);
        try
        {
            _ = Boundary.RunAsync(flow, where);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
