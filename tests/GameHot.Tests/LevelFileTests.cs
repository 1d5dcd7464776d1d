/*
 * Holds the level files that come with the game to what the parser, the rules and the autoplayer
 * expect of them. Files are read from the content folder and go through LevelData.Parse, then
 * mostly into a MatchGame, so a bad edit to a level shows up here as a failed test. Hand-written
 * JSON covers the refusals, and one level's shape is read without the parser to check its
 * blockers.
 */
using GameHot.Rules;

namespace GameHot.Tests;

public sealed class LevelFileTests
{
    [Fact]
    public void Twelve_levels_load_levels_one_to_six_ship_and_seven_to_twelve_are_the_pack()
    {
        var files = ContentFiles.LevelFiles().ToArray();
        Assert.Equal(12, files.Length);
        foreach (var file in files)
        {
            var level = LevelData.Parse(File.ReadAllText(file), file);
            // The id inside the file must agree with its name, padded to two digits: id 7 belongs
            // in level07.json.
            Assert.Equal($"level{level.Id:00}.json", Path.GetFileName(file));
            Assert.Equal(level.Id <= 6 ? "Levels" : "LevelPack", Path.GetFileName(Path.GetDirectoryName(file)));
            Assert.InRange(level.Kinds, 5, 6);
            var game = new MatchGame(level);
            // A fresh board must neither clear by itself before the first move nor leave the
            // player without one.
            Assert.False(game.Board.HasAnyLine());
            Assert.True(game.HasAnyMove());
        }
    }

    [Fact]
    public void The_autoplayer_wins_level_one_on_every_attempt_and_most_levels_usually()
    {
        for (var attempt = 0; attempt < 30; attempt++)
        {
            var game = new MatchGame(ContentFiles.Level(1), attempt);
            Assert.Equal(GameStatus.Won, Autoplay.PlayOut(game));
        }

        for (var id = 2; id <= 12; id++)
        {
            // Ten attempts per level, numbered 0 to 9, with five wins as the floor; a level made
            // harder can fail here although its file is valid.
            var wins = Enumerable.Range(0, 10).Count(a => Autoplay.PlayOut(new MatchGame(ContentFiles.Level(id), a)) == GameStatus.Won);
            Assert.True(wins >= 5, $"level {id}: the autoplayer won {wins} of 10");
        }
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment the message must hold. A target of 5 exceeds
    /// the two-star score of 2, colour 5 is out of range when five kinds run from 0 to 4, and ten
    /// blockers on a 4x4 shape leave six cells.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1}", "shape")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"###\",\"###\",\"###\"]}", "3x3")]
    [InlineData("{\"id\":1,\"kinds\":9,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"####\",\"####\",\"####\",\"####\"]}", "kinds")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":5,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"####\",\"####\",\"####\",\"####\"]}", "target")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"####\",\"#x##\",\"####\",\"####\"]}", "'x'")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"####\",\"###\",\"####\",\"####\"]}", "row 2")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"collect\":{\"colour\":5,\"count\":3},\"shape\":[\"####\",\"####\",\"####\",\"####\"]}", "colour")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"collect\":{\"colour\":1,\"count\":0},\"shape\":[\"####\",\"####\",\"####\",\"####\"]}", "count")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"collect\":3,\"shape\":[\"####\",\"####\",\"####\",\"####\"]}", "\"collect\" must be an object")]
    [InlineData("{\"id\":1,\"kinds\":5,\"moves\":5,\"target\":1,\"twoStars\":2,\"threeStars\":3,\"shape\":[\"XXXX\",\"XXXX\",\"XX##\",\"####\"]}", "too few cells")]
    [InlineData("not json", "level07.json")]
    public void A_bad_level_file_is_refused_saying_what_is_wrong(string json, string expected)
    {
        // Assert.Throws wants exactly FormatException, so the parser has to turn the JSON reader's
        // own exception into one for the "not json" row.
        var ex = Assert.Throws<FormatException>(() => LevelData.Parse(json, "level07.json"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("level07.json: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_sets_of_levels_use_both_goals_beside_the_score()
    {
        var levels = ContentFiles.LevelFiles().Select(f => LevelData.Parse(File.ReadAllText(f), f)).ToArray();
        foreach (var set in new[] { levels.Where(l => l.Id <= 6), levels.Where(l => l.Id > 6) })
        {
            // A collect kind of -1 means no such goal, hence the test for zero or more.
            Assert.Contains(set, l => l.CollectKind >= 0 && l.CollectCount > 0);
            Assert.Contains(set, l => l.BlockerCount > 0);
        }

        // An 'X' of the shape is a blocker on a cell, not a hole.
        var level = ContentFiles.Level(10);
        // The shape is read straight from the JSON, so the parser is not checked against itself.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ContentFiles.LevelFiles().Single(f => Path.GetFileName(f) == "level10.json")));
        var shape = string.Concat(file.RootElement.GetProperty("shape").EnumerateArray().Select(r => r.GetString()));
        // Joining the rows makes a character's position its cell index, row by row. Cells without
        // an 'X' are checked too: they must not come out as blockers on open cells.
        Assert.All(Enumerable.Range(0, shape.Length), c => Assert.Equal(shape[c] == 'X', level.Blockers[c] && !level.Holes[c]));
    }
}
