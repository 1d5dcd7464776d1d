using Engine.Scene;
using Engine.UI;
using GameHot.Screens;

namespace GameHot;

/// <summary>
/// The game's entry object, created by the launcher from "AppRes/Entry/GameEntry.prefab" once this module is
/// loaded. It shows the title screen with the resource version that is running; Play opens the level map, and
/// from there the entry moves the player between the screens, each a template of its own.
/// </summary>
public sealed class GameEntry : Component
{
    private GameContext? _context;
    private SceneObject? _screen;
    private float _autoplayWait;
    private int _opening;
    private bool _autoplay;
    private double _lastRecovery = double.NegativeInfinity;

    /// <summary>What the title screen says about the running resources.</summary>
    public string VersionText { get; private set; } = string.Empty;

    /// <summary>The screen open now (map or board), or none on the title.</summary>
    public SceneObject? CurrentScreen => SceneObject.Exists(_screen) ? _screen : null;

    public GameContext? Context => _context;

    public static string DescribeVersion(string resVersion) => "Resource version " + resVersion;

    protected override void Start()
    {
        VersionText = DescribeVersion(GameDefine.resVersion);
        if (SceneObject.FindChild("Version")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = VersionText;
        }

        // The game takes over the screen: the launch scene's loading view would otherwise cover the entry.
        if (Launcher.instance?._Loading is { } loading)
        {
            loading.SceneObject.SetActive(false);
        }

        SceneObject.FindChild("Play")?.GetComponent<Button>()?.Click.AddListener(OnPlay);
        SceneObject.FindChild("Quit")?.GetComponent<Button>()?.Click.AddListener(OnQuit);
        _autoplay = AutoplayMode.FromProcess();

        // The engine's log, not the launcher's switchable front: the running version is always worth a line.
        Runtime.Log.Info("GameEntry started: " + VersionText);
    }

    protected override void Update()
    {
        if (_context is null && _autoplay)
        {
            _autoplayWait += Runtime.Time.DeltaTime;
            if (_autoplayWait >= 1f)
            {
                OnPlay();
            }
        }
    }

    protected override void OnGui(ImmediateGui gui)
    {
        if (CurrentScreen is not null)
        {
            return;
        }

        // Bottom left: the top left belongs to the launcher's frame-rate overlay.
        var screen = UiScreen.Of(Runtime);
        gui.Color = GuiColor.White;
        gui.LabelFontSize = 14;
        gui.Label(new ScreenRect(8, screen.Height - 28, 320, 20), VersionText);
    }

    /// <summary>Play on the title: the services start here, not at boot, so the title needs nothing but the bundles.</summary>
    public void OnPlay()
    {
        if (_context is null)
        {
            var time = SceneObject.GetComponent<TimeUtil>() ?? SceneObject.AddComponent<TimeUtil>();
            _context = new GameContext(Runtime, SceneObject, time, Launcher.instance?.netUrl, _autoplay);
            _context.ShowMap = () => _context.Launch(OpenMap, "open the level map");
            _context.ShowTitle = ShowTitle;
            _context.StartLevel = id => _context.Launch(() => OpenBoard(id), "open level " + id);
            _context.Boundary.Recover = Recover;
            _context.Audio.StartMusic();
            if (_context.Autoplay)
            {
                Runtime.Log.Info("Autoplay: the game plays itself from the level map.");
            }
        }

        _context.Boundary.Run(_context.ShowMap, "Play");
    }

    /// <summary>Quit on the title: the application ends after this frame, as the phone's own quit would end it.</summary>
    public void OnQuit()
    {
        Runtime.Log.Info("The player quit from the title.");
        Runtime.App.Quit();
    }

    // After a fault the map is the safe screen; when faults come back at once (the map itself fails), the title,
    // which needs nothing, so recovery cannot go round in circles.
    private void Recover()
    {
        var now = Runtime.RealClock.RealtimeSinceStartup;
        var again = now - _lastRecovery < 3;
        _lastRecovery = now;
        if (again)
        {
            ShowTitle();
        }
        else
        {
            _context!.ShowMap();
        }
    }

    private void ShowTitle()
    {
        CloseScreen();
        SetTitleVisible(true);
    }

    private async Task OpenMap()
    {
        var ticket = ++_opening;
        var screen = await _context!.Screens.Open("LevelMap", SceneObject);
        if (ticket != _opening)
        {
            screen.Destroy();
            return;
        }

        Show(screen);
        screen.AddComponent<MapScreen>().Init(_context);
    }

    private async Task OpenBoard(int id)
    {
        var level = _context!.Levels.Get(id);
        var ticket = ++_opening;
        var screen = await _context.Screens.Open("Board", SceneObject);
        if (ticket != _opening)
        {
            screen.Destroy();
            return;
        }

        Show(screen);
        screen.AddComponent<BoardScreen>().Init(_context, level);
    }

    private void Show(SceneObject screen)
    {
        CloseScreen();
        _screen = screen;
        SetTitleVisible(false);
    }

    private void CloseScreen()
    {
        if (SceneObject.Exists(_screen))
        {
            _screen!.Destroy();
        }

        _screen = null;
    }

    // Hidden under a screen, the title's background too: every screen paints its own, and in a software-drawn
    // window a second full-view layer beneath it costs as much as the board's tiles. A screen is shown only
    // once it exists, so the title's background is never missing between two screens.
    private void SetTitleVisible(bool visible)
    {
        foreach (var child in SceneObject.Children)
        {
            if (!ReferenceEquals(child, _screen))
            {
                child.SetActive(visible);
            }
        }
    }
}
