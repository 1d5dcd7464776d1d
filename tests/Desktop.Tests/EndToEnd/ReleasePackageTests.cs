/*
 * Checks the release archive that a shared fixture has already built and unpacked: its contents,
 * its behaviour when started, and the refusal of bad release folders. The fixture supplies the
 * unpacked folder, the release and development secrets to compare, the release server's address
 * and the means to run the player. Content checks read files straight from the unpacked folder,
 * while the boot, menu and window checks start the executable with data folders under the
 * fixture's temporary path. The refusal cases leave the built archive alone: each copies the good
 * release folder, spoils one thing and runs the packaging again. Since the fixture is shared, a
 * test must not alter the unpacked folder or the release folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Desktop.Tests.Window;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// ./package.sh --release: the archive carries the release's settings, key and server and no development secret,
/// boots against the release server, installs a menu entry that starts it, carries the licence of everything in
/// it and hides the frame-rate overlay; a release folder holding a development secret or the development key is
/// refused before anything is built.
/// </summary>
public sealed class ReleasePackageTests : IClassFixture<ReleasedClient>
{
    /// <summary>
    /// One instance serves all tests of the class, as xUnit does for a class fixture, so the costly
    /// packaging is not repeated per test. Temporary names such as "boot-data" and "menu-data" must
    /// stay distinct, or one test would start on what another left.
    /// </summary>
    private readonly ReleasedClient _client;

    public ReleasePackageTests(ReleasedClient client) => _client = client;

    [Fact]
    public void The_archive_holds_no_development_secret_and_the_package_only_what_the_player_reads()
    {
        // Each value is paired with a label, so a failure prints which key leaked and where, not
        // the secret itself. The server-only value belongs to the release, yet it is searched for
        // too because the player has no use for it.
        var development = _client.Development.All.Concat(_client.EmbeddedServer.All)
            .Select(s => ($"development {s.Key}", s.Value))
            .Append(("the server-only " + ReleasedClient.ServerOnlyKey, _client.ServerOnlyValue))
            .ToArray();
        var files = Directory.GetFiles(_client.Folder, "*", SearchOption.AllDirectories);
        var settingsFile = Path.Combine(_client.Folder, "package", "settings.json");

        var leaks = Find(files, development);
        // Expects one hit per release secret. A value with nothing to escape has a single search
        // form; one like "a+b" has two, of which the settings file holds the one its writer chose.
        // The count therefore equals the number of secrets, and a search that found nothing at all
        // could not pass for a clean archive.
        var found = Find([settingsFile], _client.Release.All.Select(s => ($"release {s.Key}", s.Value)).ToArray());

        Assert.True(leaks.Count == 0, "development secrets in the archive:\n" + string.Join("\n", leaks));
        // The same search sees the release's own, in the one file that holds them.
        Assert.Equal(_client.Release.All.Count(), found.Count);
        var settings = _client.PackageSettings();
        Assert.DoesNotContain(ReleasedClient.ServerOnlyKey, settings.Keys);
        Assert.Equal("false", settings["showFps"]);
        // The packaging must name the dropped key to the person running it, but the next check
        // makes sure its value is not printed along with it.
        Assert.Contains($"leaves out the settings the player does not read: {ReleasedClient.ServerOnlyKey}", _client.PackageOutput);
        Assert.DoesNotContain(_client.ServerOnlyValue, _client.PackageOutput);
    }

    [Fact]
    public async Task The_player_boots_against_the_release_server_with_the_release_key()
    {
        var settings = _client.PackageSettings();
        Assert.Equal(_client.ServerUrl, settings["serverReleaseUrl"]);
        Assert.Equal(_client.ReleasePublicKey, settings["codeSigningPublicKey"]);
        // Guards the check above: if both key pairs were the same, a package carrying the
        // development key would pass it.
        Assert.NotEqual(_client.DevelopmentPublicKey, settings["codeSigningPublicKey"]);

        // No --server: the package's settings name the release server.
        var (code, output) = await _client.RunPlayerAsync(_client.Executable, Headless("boot-data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains($"GameEntry started: Resource version {ReleasedClient.Version}", output);
        // The package already holds the served version, so a download here would mean that its
        // content and the server's differ.
        Assert.DoesNotContain("DownLoadFiles Begin", output);
        Assert.DoesNotContain("error:", output);
    }

    [Fact]
    public async Task The_install_script_makes_a_menu_entry_that_starts_the_game_and_uninstall_removes_it()
    {
        // A space in the path, as in a home folder named "My Games": the entry must still name the executable.
        var prefix = _client.TempPath("install prefix");
        var install = Path.Combine(_client.Folder, "install.sh");
        var (code, output) = await Bash(install, "--prefix", prefix);
        Assert.True(code == 0, output);

        var entryFile = Path.Combine(prefix, "share", "applications", ReleasedClient.Name + ".desktop");
        var entry = File.ReadAllLines(entryFile);
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Unquotes the entry's value as a desktop would. Without quotes, a path containing
        // "install prefix" would split at the space into two words, and the comparison with the
        // single executable path below would fail.
        var exec = DesktopEntryExec(Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        var executable = Path.Combine(prefix, "lib", ReleasedClient.Name, ReleasedClient.Name);
        Assert.Equal([executable], exec);
        var icon = Assert.Single(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        // An Icon value may also be a bare theme name, which would depend on the desktop's icon
        // lookup; an absolute path to an existing file does not.
        Assert.True(Path.IsPathRooted(icon) && File.Exists(icon), $"the icon {icon} is not installed");
        Assert.Contains("Name=Tolvane", entry);

        // Starts the installed copy through the words taken from the entry, not the unpacked one,
        // so a file the script forgot to copy shows up here.
        var (runCode, runOutput) = await _client.RunPlayerAsync(exec[0], exec.Skip(1).Concat(Headless("menu-data")));
        Assert.True(runCode == 0, $"exit code {runCode}:\n{runOutput}");
        Assert.Contains($"GameEntry started: Resource version {ReleasedClient.Version}", runOutput);

        // Uninstalling needs the same prefix as installing. The icon path was read from the entry
        // beforehand, because the entry is gone afterwards.
        var (removeCode, removeOutput) = await Bash(install, "--prefix", prefix, "--uninstall");
        Assert.True(removeCode == 0, removeOutput);
        Assert.False(File.Exists(entryFile), "the menu entry is still there");
        Assert.False(File.Exists(icon), "the icon is still there");
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", ReleasedClient.Name)), "the game is still installed");
        Assert.False(File.Exists(Path.Combine(prefix, "bin", ReleasedClient.Name)), "the command is still there");
    }

    [Fact]
    public void Every_component_the_player_carries_has_its_licence_text()
    {
        Assert.True(File.Exists(_client.Executable), "the executable is not named after the game");
        Assert.False(File.Exists(Path.Combine(_client.Folder, "Desktop")), "the executable still has the project's name");
        var licenses = Path.Combine(_client.Folder, "licenses");
        var notices = File.ReadAllText(Path.Combine(licenses, "THIRD-PARTY-NOTICES.txt"));

        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(_client.Folder, "Desktop.deps.json")));
        // Library names have the form "name/version", and runtime packs carry a "runtimepack."
        // prefix; both extras are cut so that the plain component name can be looked up in the
        // notices. Entries of other types, such as the solution's own projects, are left out.
        var components = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(l => l.Name.Split('/')[0].Replace("runtimepack.", string.Empty, StringComparison.Ordinal))
            .ToArray();
        // These two known components prove that the list was really read; an empty list would make
        // the check for missing notices pass.
        Assert.Contains("BouncyCastle.Cryptography", components);
        Assert.Contains("Raylib-cs", components);
        // The runtime pack's name goes on with a platform suffix, so it is shortened to
        // "Microsoft.NETCore.App" before the search.
        var missing = components.Where(c => !notices.Contains(c.StartsWith("Microsoft.NETCore.App", StringComparison.Ordinal) ? "Microsoft.NETCore.App" : c, StringComparison.Ordinal));
        Assert.Empty(missing);

        // Each text named is there and is the component's own.
        foreach (var (file, words) in new[]
        {
            ("BouncyCastle-LICENSE.txt", "Legion of the Bouncy Castle"), ("Raylib-cs-LICENSE.txt", "raylib-cs team"),
            ("raylib-LICENSE.txt", "Ramon Santamaria"), ("glfw-LICENSE.txt", "Camilla"), ("dotnet-LICENSE.txt", ".NET Foundation"),
            ("dotnet-THIRD-PARTY-NOTICES.txt", "third party"), ("NotoSansCJK-OFL.txt", "SIL OPEN FONT LICENSE"), ("Tolvane-LICENSE.txt", "MIT License"),
        })
        {
            Assert.Contains(file, notices);
            Assert.Contains(words, File.ReadAllText(Path.Combine(licenses, file)), StringComparison.OrdinalIgnoreCase);
        }
    }

    [XvfbFact]
    public async Task The_window_shows_no_frame_rate_unless_asked()
    {
        var quiet = _client.TempPath("no-fps.png");
        var asked = _client.TempPath("fps.png");
        // Both runs use the same arguments and data folder apart from the screenshot path and
        // --show-fps, so a difference in green pixels comes from that switch.
        var (code, output) = await _client.RunPlayerAsync(_client.Executable, ["--consent", "yes", "--frames", "120", "--screenshot", quiet, "--data-dir", _client.TempPath("window-data")], window: true);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        (code, output) = await _client.RunPlayerAsync(_client.Executable, ["--consent", "yes", "--frames", "120", "--screenshot", asked, "--data-dir", _client.TempPath("window-data"), "--show-fps"], window: true);
        Assert.True(code == 0, $"exit code {code}:\n{output}");

        // The overlay's green text at the top left of the view.
        static int Green(string shot) => ViewPicture.Load(shot).Count(0, 0, 220, 70, (r, g, b) => g > 200 && r < 90 && b < 90);
        Assert.Equal(0, Green(quiet));
        // Shows that the count looks in the right place for the right colour; without it, the zero
        // above would prove little.
        Assert.True(Green(asked) > 50, "--show-fps drew no frame rate");
    }

    /// <summary>
    /// How a release folder is refused: the release setting changed, the development value it is given (its key in
    /// the development settings, and whose: the development tree's or the embedded server's), and the words the
    /// refusal names it with; "key" gives the development signing key, "none" removes the setting. Each is refused
    /// with one line, exit 2, before anything is built or written.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "contentKey", "contentKey", "tree", "\"contentKey\" in" },
        { "signingWord", "signingWord", "tree", "\"signingWord\" in" },
        { "nativeCipherKey", "nativeCipherKey", "tree", "\"nativeCipherKey\" in" },
        { "nativeTokenSecret", "nativeTokenSecret", "embedded", "\"nativeTokenSecret\" in" },
        { "webhookUrl", "webhookUrl", "tree", "the webhook token of \"webhookUrl\"" },
        { "signingWord", "signingWord", "embedded", "\"signingWord\" in" },
        { "nativeTokenSecret", "nativeCipherKey", "tree", "\"nativeTokenSecret\" in" },
        { "signing-key.pem", "", "key", "is the development key" },
        { "serverReleaseUrl", "", "none", "lack \"serverReleaseUrl\"" },
    };

    /// <summary>
    /// Starts from a copy of the valid release and spoils one thing, so the refusal can only be
    /// about that. The row giving "nativeTokenSecret" the development "nativeCipherKey" shows that
    /// a development value is refused under a different key as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_release_with_a_development_secret_or_key_is_refused(string setting, string development, string whose, string named)
    {
        // Rows share the fixture's temporary path, so a random suffix keeps their folders, and the
        // check that no output was written, apart.
        var folder = _client.TempPath("refused-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(_client.ReleaseFolder, "signing-key.pem"), Path.Combine(folder, "signing-key.pem"));
        var settings = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_client.ReleaseFolder, "settings.json")))!;
        string? secret = null;
        if (whose == "key")
        {
            // The valid key was already copied to this path, and File.Copy throws on an existing
            // file unless told to overwrite.
            File.Copy(_client.DevelopmentKey, Path.Combine(folder, "signing-key.pem"), overwrite: true);
        }
        else if (whose == "none")
        {
            settings.Remove(setting);
        }
        else
        {
            var source = whose == "embedded" ? _client.EmbeddedServer : _client.Development;
            // Single throws when the named development secret is missing, so a renamed key fails
            // the row instead of leaving it testing nothing.
            secret = source.All.Single(s => s.Key == development).Value;
            // For the webhook only the last path segment is the development's; the rest of the
            // address is the release's own. The refusal must therefore recognise the token inside
            // a longer value.
            settings[setting] = setting == "webhookUrl" ? _client.ServerUrl + "/open-apis/bot/v2/hook/" + secret : secret;
        }

        BuildSecrets.Write(Path.Combine(folder, "settings.json"), settings);
        var dist = Path.Combine(folder, "dist");

        var (code, output) = await _client.Run.PackageAsync("--release", folder, "--version", ReleasedClient.Version, "--out", dist);

        Assert.True(code == 2, $"exit code {code}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("package.sh: error: ", line);
        Assert.Contains(named, line);
        // The refusal names the setting but must not print the secret. The "key" and "none" rows
        // have no secret to look for.
        if (secret is not null)
        {
            Assert.DoesNotContain(secret, line);
        }

        Assert.False(Directory.Exists(dist), "a refused release wrote its output folder");
    }

    private IEnumerable<string> Headless(string data) =>
        ["--headless", "--consent", "yes", "--frames", "600", "--data-dir", _client.TempPath(data)];

    /// <summary>Every (what, file) where a value is found in a file, as it is or as JSON writes it (System.Text.Json escapes "+").</summary>
    private static List<string> Find(IEnumerable<string> files, (string What, string Value)[] values)
    {
        var needles = values.SelectMany(v => new[] { v.Value, JsonSerializer.Serialize(v.Value)[1..^1] }.Distinct()
            .Select(form => (v.What, Bytes: Encoding.UTF8.GetBytes(form)))).ToArray();
        var found = new List<string>();
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var (what, needle) in needles)
            {
                // Compares raw bytes, so executables and libraries are searched like text. A form
                // is reported once per file, however often it occurs there.
                if (bytes.AsSpan().IndexOf(needle) >= 0)
                {
                    found.Add($"{what} in {file}");
                }
            }
        }

        return found;
    }

    /// <summary>The words of a desktop entry's Exec value: double quotes group, a backslash escapes inside them.</summary>
    private static string[] DesktopEntryExec(string value)
    {
        // For example, "/tmp/install prefix/game" --x, with the path in double quotes, gives two
        // words: the path with its space and without its quotes, then --x.
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (quoted && c == '\\' && i + 1 < value.Length)
            {
                // Takes the next character literally and steps over it, so an escaped quote does
                // not end the quoted part.
                word.Append(value[++i]);
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                // Several spaces in a row, or a leading one, add no empty words.
                if (word.Length > 0)
                {
                    words.Add(word.ToString());
                    word.Clear();
                }
            }
            else
            {
                word.Append(c);
            }
        }

        // The last word has no space after it to end it, so it is added here.
        if (word.Length > 0)
        {
            words.Add(word.ToString());
        }

        return words.ToArray();
    }

    private Task<(int ExitCode, string Output)> Bash(params string[] args)
    {
        var start = new ProcessStartInfo("bash");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Gives the script a home of its own, so that whatever it writes below HOME stays out of
        // the real user's folders. XDG_DATA_HOME is removed because, by convention, it takes
        // precedence over the data folder below HOME.
        start.Environment["HOME"] = _client.TempPath("installer-home");
        start.Environment.Remove("XDG_DATA_HOME");
        return ChildProcess.RunAsync(start, "install.sh");
    }
}
