/*
 * Runs the title and map screens in a headless runtime and works them as a player would, by clicks
 * at widget centres and by key presses. OpenMap builds a game context and a ready map screen, Tap
 * clicks a widget by its path, and Template loads the prefab from the content folder. Names and
 * scores pass through the runtime's preferences, so a test can write them before the map opens or
 * read them back through a new ProgressStore.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using GameHot.Screens;

namespace GameHot.Tests;

/// <summary>
/// The title's quit, the map's best scores and the name panel, from the content's templates. The game context
/// reaches the process-wide SDK (the default name comes from its device id), so these run one at a time.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed class TitleAndMapTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart, since the folder serves as both package area and data
    /// directory and is deleted afterwards.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gamehot-title-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;

    public TitleAndMapTests()
    {
        Directory.CreateDirectory(_temp);
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _temp, DataDirectory = _temp });
    }

    public void Dispose()
    {
        // The runtime goes first, because it works in the folder that is deleted next.
        _runtime.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Quit_on_the_title_asks_the_application_to_end()
    {
        var entry = Template("AppRes/Entry/GameEntry.prefab").Instantiate(_runtime);
        // The screen gets two frames before its rectangles are read and clicked.
        _runtime.RunFrames(2);
        Assert.False(_runtime.App.QuitRequested);
        var rect = UiRect.RectOf(entry.FindChild("Quit")!);
        Assert.NotNull(PointerRouter.Of(_runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        Assert.True(_runtime.App.QuitRequested);
    }

    [Fact]
    public void The_map_shows_the_best_score_of_each_level_played()
    {
        var progress = new GameHot.Services.ProgressStore(_runtime.Preferences);
        progress.Data.Record(1, 6410, 2);
        progress.Data.Record(2, 900, 0);
        // The map's context is created later from the same preferences, so the scores must be
        // saved before OpenMap or it would not see them.
        progress.Save();
        var (_, map) = OpenMap();
        Assert.Equal("Best 6410", Widgets.Need<TextLabel>(map.SceneObject, "Levels/Level1/Best").Text);
        Assert.Equal("Best 900", Widgets.Need<TextLabel>(map.SceneObject, "Levels/Level2/Best").Text);
        // Level 3 has no recorded score, and its button then has no Best object at all, not an
        // empty label.
        Assert.Null(map.SceneObject.FindChild("Levels/Level3/Best"));
    }

    [Fact]
    public void The_name_is_typed_in_letters_and_digits_kept_in_progress_and_goes_to_the_leaderboard()
    {
        var (ctx, map) = OpenMap();
        var defaultName = NameEntry.NameFor(ctx);
        Assert.StartsWith("Player ", defaultName, StringComparison.Ordinal);
        Tap(map, "Name");
        Assert.True(map.NamePanel.IsOpen);
        // Traced: A, then lower case gives Ann, upper case gives AnnA, 7 makes AnnA7, Del takes
        // the 7 back and 9 ends it as AnnA9. Letters therefore start in upper case.
        foreach (var key in new[] { "KA", "Case", "KN", "KN", "Case", "KA", "K7", "Del", "K9" })
        {
            Tap(map, "NamePanel/Panel/" + key);
        }

        Assert.Equal("AnnA9", Widgets.Need<TextLabel>(map.SceneObject, "NamePanel/Panel/Field/Value").Text);
        // Type answers false for a refused character. The accented letter shows that only plain
        // letters count.
        foreach (var c in "-é _!")
        {
            Assert.False(map.NamePanel.Type(c));
        }

        // The name is held to 12 characters: the 5 of AnnA9 leave room for 7 of these 20.
        for (var i = 0; i < 20; i++)
        {
            map.NamePanel.Type('z');
        }

        Assert.True(KeyRouter.Of(_runtime).KeyPressed(UiKey.Enter));
        Assert.False(map.NamePanel.IsOpen);
        // A new store reads the preferences again, which proves that Enter saved the name and did
        // not just change it in memory.
        var stored = new GameHot.Services.ProgressStore(_runtime.Preferences).Data.PlayerName;
        Assert.Equal("AnnA9zzzzzzz", stored);
        Assert.Equal(stored, NameEntry.NameFor(ctx));
        Assert.Equal("Name: " + stored, Widgets.Need<TextLabel>(map.SceneObject, "Name/Text").Text);

        // Cancel and Escape keep the name; an emptied name gives the default back.
        Tap(map, "Name");
        // The edit makes Cancel meaningful: without a change, keeping the old name would prove
        // nothing.
        Tap(map, "NamePanel/Panel/Del");
        Tap(map, "NamePanel/Panel/Cancel");
        Assert.Equal(stored, ctx.Progress.Data.PlayerName);
        Tap(map, "Name");
        Assert.True(KeyRouter.Of(_runtime).KeyPressed(UiKey.Escape));
        Assert.False(map.NamePanel.IsOpen);
        Tap(map, "Name");
        // Twelve deletes empty even a name of the greatest length, as the stored one is.
        for (var i = 0; i < 12; i++)
        {
            Tap(map, "NamePanel/Panel/Del");
        }

        Tap(map, "NamePanel/Panel/Ok");
        Assert.Equal(defaultName, NameEntry.NameFor(ctx));
    }

    [Fact]
    public void The_keyboard_types_the_name_while_the_panel_is_open_with_Backspace_and_Enter()
    {
        var (ctx, map) = OpenMap();
        var keys = KeyRouter.Of(_runtime);

        // Closed, the panel takes no typing and no Backspace.
        Assert.Equal(0, keys.Type("x"));
        Assert.False(keys.KeyPressed(UiKey.Backspace));

        Tap(map, "Name");
        // The space, dash, accented letter and exclamation mark are dropped one by one while the
        // rest go in, leaving Bob7. Backspace and x then turn it into Bobx.
        keys.Type("Bo b-7é!");
        Assert.Equal("Bob7", Widgets.Need<TextLabel>(map.SceneObject, "NamePanel/Panel/Field/Value").Text);
        Assert.True(keys.KeyPressed(UiKey.Backspace));
        keys.Type("x");
        Assert.Equal("Bobx", Widgets.Need<TextLabel>(map.SceneObject, "NamePanel/Panel/Field/Value").Text);
        Assert.True(keys.KeyPressed(UiKey.Enter));
        Assert.False(map.NamePanel.IsOpen);
        Assert.Equal("Bobx", new GameHot.Services.ProgressStore(_runtime.Preferences).Data.PlayerName);
        Assert.Equal("Bobx", NameEntry.NameFor(ctx));
    }

    /// <summary>
    /// Two widgets are removed so that the error must list both in one go. Binding therefore has to
    /// go on past the first missing path, and the problems come in the order asserted here.
    /// </summary>
    [Fact]
    public void A_map_template_without_a_widget_its_code_binds_fails_at_load_naming_each_path()
    {
        var entry = new SceneObject(_runtime, "GameEntry");
        entry.AddComponent<UiRect>();
        var ctx = new GameContext(_runtime, entry, entry.AddComponent<TimeUtil>(), null, autoplay: false);
        var screen = Template("AppRes/Screens/LevelMap.prefab").Instantiate(_runtime, entry);
        screen.FindChild("Status")!.Destroy();
        screen.FindChild("NamePanel/Panel/KQ/Text")!.Destroy();

        var error = Assert.Throws<WidgetBindingException>(() => screen.AddComponent<MapScreen>().Init(ctx));
        Assert.Equal("LevelMap", error.Screen);
        Assert.Equal(new[] { "Status (expected TextLabel): no object there", "NamePanel/Panel/KQ/Text (expected TextLabel): no object there" }, error.Problems);
    }

    /// <summary>
    /// Characters outside the rules are dropped, not replaced, so Zoë becomes Zo. Sixteen letters
    /// are cut to the first 12, and a missing name becomes an empty one.
    /// </summary>
    [Theory]
    [InlineData("Ann-Marie 2", "AnnMarie2")]
    [InlineData("Zoë", "Zo")]
    [InlineData("abcdefghijklmnop", "abcdefghijkl")]
    [InlineData(null, "")]
    public void A_stored_name_is_cleaned_to_the_rules(string? stored, string kept) => Assert.Equal(kept, GameHot.Services.PlayerNames.Clean(stored));

    /// <summary>
    /// Makes the context first because Init binds the screen to it, then runs two frames so the
    /// layout is ready for Tap. Progress is read from the runtime's preferences, so anything a test
    /// wants shown must be saved before this call.
    /// </summary>
    private (GameContext Ctx, MapScreen Map) OpenMap()
    {
        var entry = new SceneObject(_runtime, "GameEntry");
        entry.AddComponent<UiRect>();
        var ctx = new GameContext(_runtime, entry, entry.AddComponent<TimeUtil>(), null, autoplay: false);
        var map = Template("AppRes/Screens/LevelMap.prefab").Instantiate(_runtime, entry).AddComponent<MapScreen>();
        map.Init(ctx);
        _runtime.RunFrames(2);
        return (ctx, map);
    }

    /// <summary>
    /// Clicks through the pointer router at the widget's centre, as a real press would, instead of
    /// calling its handler. It asserts only that something took the click; a path that does not
    /// exist throws.
    /// </summary>
    private void Tap(MapScreen map, string path)
    {
        var rect = UiRect.RectOf(map.SceneObject.FindChild(path)!);
        Assert.NotNull(PointerRouter.Of(_runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
    }

    /// <summary>
    /// The template takes its name from the file, so LevelMap.prefab becomes LevelMap.
    /// </summary>
    private static ObjectTemplate Template(string path) =>
        ObjectTemplate.Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(Path.Combine(ContentFiles.Folder, path)));
}
