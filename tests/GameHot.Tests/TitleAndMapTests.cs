using Engine;
using Engine.Scene;
using Engine.UI;
using GameHot.Screens;

namespace GameHot.Tests;

/// <summary>The title's quit and the map's best scores, from the content's templates.</summary>
public sealed class TitleAndMapTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gamehot-title-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;

    public TitleAndMapTests()
    {
        Directory.CreateDirectory(_temp);
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _temp, DataDirectory = _temp });
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Quit_on_the_title_asks_the_application_to_end()
    {
        var entry = Template("AppRes/Entry/GameEntry.prefab").Instantiate(_runtime);
        _runtime.RunFrames(2);
        Assert.False(_runtime.App.QuitRequested);
        var rect = UiRect.RectOf(entry.FindChild("Quit")!);
        Assert.NotNull(PointerRouter.Of(_runtime).Click(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        Assert.True(_runtime.App.QuitRequested);
    }

    [Fact]
    public void The_map_shows_the_best_score_of_each_level_played()
    {
        var entry = new SceneObject(_runtime, "GameEntry");
        entry.AddComponent<UiRect>();
        var ctx = new GameContext(_runtime, entry, entry.AddComponent<TimeUtil>(), null, autoplay: false);
        ctx.Progress.Data.Record(1, 6410, 2);
        ctx.Progress.Data.Record(2, 900, 0);
        var map = Template("AppRes/Screens/LevelMap.prefab").Instantiate(_runtime, entry).AddComponent<MapScreen>();
        map.Init(ctx);
        _runtime.RunFrames(2);
        Assert.Equal("Best 6410", Ui.Need<TextLabel>(map.SceneObject, "Levels/Level1/Best").Text);
        Assert.Equal("Best 900", Ui.Need<TextLabel>(map.SceneObject, "Levels/Level2/Best").Text);
        Assert.Null(map.SceneObject.FindChild("Levels/Level3/Best"));
    }

    private static ObjectTemplate Template(string path) =>
        ObjectTemplate.Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(Path.Combine(ContentFiles.Folder, path)));
}
