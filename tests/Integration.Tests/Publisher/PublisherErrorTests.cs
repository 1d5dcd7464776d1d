/*
 * Checks that bad input makes the Publisher's build fail with a message naming the problem and
 * leaves the disk as it was. Each row of Cases describes the files to add to a small valid content
 * tree, the options to change and a part of the expected error. The single test writes that tree,
 * merges the options into a working command line, runs it through PublisherRun and then looks at
 * both the error and the folders.
 */
namespace Integration.Tests.Publisher;

public sealed class PublisherErrorTests : IDisposable
{
    /// <summary>
    /// A valid image present in every case, so that rows can refer to a sprite that exists and the
    /// only error is the one they bring.
    /// </summary>
    private const string Png = "AppRes/UI/ok.png";
    private readonly string _temp = Directory.CreateTempSubdirectory("publisher-errors").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The columns are a name for the failure report, the files as path and text, the extra options
    /// as name and value pairs, and a part of the error text. Rows without options or files still
    /// run against the valid image.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string[], string> Cases => new()
    {
        { "missing asset", new() { ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$asset":"AppRes/UI/nope.png"}}}]}""" }, [], "AppRes/a.prefab: a: Engine.UI.Image.sprite references the missing asset AppRes/UI/nope.png" },
        { "unknown type", new() { ["AppRes/a.prefab"] = """{"name":"a","children":[{"name":"b","components":[{"type":"Game.Nope"}]}]}""" }, [], "AppRes/a.prefab: a/b: unknown component type Game.Nope" },
        { "not a component", new() { ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.GuiColor"}]}""" }, [], "Engine.UI.GuiColor is not a component type" },
        { "case collision", new() { ["AppRes/Icon.txt"] = "x", ["AppRes/icon.txt"] = "y" }, [], "AppRes/Icon.txt and AppRes/icon.txt both become the bundle appres/icon.txt" },
        { "reserved name", new() { ["android.txt"] = "x", ["Version.txt"] = "y" }, [], "the bundle name version.txt is taken" },
        { "cycle", new()
            {
                ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$asset":"AppRes/b.prefab"}}}]}""",
                ["AppRes/b.prefab"] = """{"name":"b","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$asset":"AppRes/a.prefab"}}}]}""",
            }, [], "dependency cycle: AppRes/a.prefab -> AppRes/b.prefab -> AppRes/a.prefab" },
        { "png that is no image", new() { ["AppRes/UI/bad.png"] = "GIF89a......" }, [], "AppRes/UI/bad.png: unreadable image: not a PNG file" },
        { "wav that is no sound", new() { ["AppRes/Audio/click.wav"] = "ID3 an mp3 renamed" }, [], "AppRes/Audio/click.wav: unreadable sound: not a WAV file (no RIFF WAVE header)" },
        { "ogg that is no sound", new() { ["AppRes/Audio/music.ogg"] = "RIFF....WAVE" }, [], "AppRes/Audio/music.ogg: unreadable sound: not an Ogg file" },
        { "broken png", new() { ["AppRes/UI/bad.png"] = "broken-png" }, [], "AppRes/UI/bad.png: unreadable image" },
        { "object outside the tree", new() { ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.Toggle","fields":{"checkmark":{"$ref":"Check"}}}]}""" }, [], "refers to the object \"Check\", which is not in this tree" },
        { "atlas sprite missing", new()
            {
                ["AppRes/Altas/UI.spriteatlas"] = """{"sprites":["AppRes/UI/ok.png"]}""",
                ["AppRes/a.prefab"] = """{"name":"a","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$atlas":"UI","sprite":"gone"}}}]}""",
            }, [], "the sprite \"gone\", which the atlas UI does not hold" },
        { "atlas lists a missing sprite", new() { ["AppRes/Altas/UI.spriteatlas"] = """{"sprites":["AppRes/UI/gone.png"]}""" }, [], "AppRes/Altas/UI.spriteatlas: the atlas lists the missing sprite AppRes/UI/gone.png" },
        { "malformed template", new() { ["AppRes/a.prefab"] = """{"name":"a","components":[{"fields":{}}]}""" }, [], "AppRes/a.prefab: a: every component needs a \"type\" name" },
        { "comma in a path", new() { ["AppRes/a,b.txt"] = "x" }, [], "AppRes/a,b.txt: a path with a comma" },
        { "settings the game cannot read", new() { ["Package/settings.json"] = """{"webhookUrl":{"nested":1}}""" }, [], "\"webhookUrl\" must be a text, number or truth value" },
        { "bad version", new(), ["--version", "1.x"], "\"1.x\" is not a resource version" },
        { "no key", new(), ["--key", ""], "no content key" },
        { "short key", new(), ["--key", "short"], "16 printable ASCII characters" },
        { "launch scene missing", new(), ["--launch-scene", "Launch"], "there is no scene \"Launch.scene\"" },
        { "launch scene with assets", new() { ["Launch.scene"] = """{"objects":[{"name":"Logo","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$asset":"AppRes/UI/ok.png"}}}]}]}""" }, ["--launch-scene", "Launch"], "Launch.scene: the launch scene opens before any bundle" },
        { "code file that is no module", new(), ["--code", "AppRes/UI/ok.png"], "not a compiled code module" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_stops_the_build_with_the_file_and_problem_and_writes_nothing(string what, Dictionary<string, string> files, string[] extra, string message)
    {
        var content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(Path.Combine(content, "AppRes", "UI"));
        File.WriteAllBytes(Path.Combine(content, Png), TestPngFile.Make());
        foreach (var (path, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            // A marker instead of content: a cut PNG is binary and cannot be given as text in the
            // table.
            if (text == "broken-png")
            {
                var png = TestPngFile.Make();
                // The first 40 bytes keep the 8-byte PNG signature, so the file passes as a PNG
                // and fails only when it is decoded. That sets it apart from the row whose file
                // has no PNG signature at all.
                File.WriteAllBytes(Path.Combine(content, path), png[..40]);
            }
            else
            {
                File.WriteAllText(Path.Combine(content, path), text);
            }
        }

        var output = Path.Combine(_temp, "out");
        Directory.CreateDirectory(output);
        // Stands for the result of an earlier build, which a failing one must neither delete nor
        // add to.
        File.WriteAllText(Path.Combine(output, "earlier.txt"), "an earlier build");
        // A command line that is complete by itself, with a valid version and key and no launch
        // scene, so a failure comes from the row's files or options.
        var args = new List<string> { "build", "--content", content, "--out", output, "--version", "1.0.3", "--key", "Abcdefgh12345678", "--launch-scene", "" };
        // Takes the options two at a time, so a row must give a value for every name. An option
        // already in the list has its value replaced: "--key", "short" overwrites the valid key.
        // One that is missing, such as "--code", is appended with its value.
        for (var i = 0; i < extra.Length; i += 2)
        {
            var at = args.IndexOf(extra[i]);
            // The table cannot know the temporary folder, so this one relative path is turned into
            // the full path of the valid image. Other values pass through unchanged.
            var value = extra[i + 1] == "AppRes/UI/ok.png" ? Path.Combine(content, Png) : extra[i + 1];
            if (at >= 0)
            {
                args[at + 1] = value;
            }
            else
            {
                args.AddRange(new[] { extra[i], value });
            }
        }

        var run = PublisherRun.Start(args.ToArray());

        // Only a non-zero code is required, since the rows mix bad content with bad options. The
        // row's name is the message if the build succeeds.
        Assert.True(run.ExitCode != 0, what);
        Assert.Contains(message, run.Error);
        // The output folder must hold the earlier file and nothing else, so the failed build wrote
        // nothing there.
        Assert.Equal(new[] { "earlier.txt" }, Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        // Looks one level up as well: a working folder left beside the output would appear here as
        // a third name.
        Assert.Equal(new[] { "content", "out" }, Directory.GetDirectories(_temp).Select(Path.GetFileName).Order());
    }
}
