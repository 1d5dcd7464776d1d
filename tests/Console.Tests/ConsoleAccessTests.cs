/*
 * Checks who gets into the operator console and who can change something through it. The HTTP
 * tests each start a ConsoleWorld of their own and send requests through a ConsoleClient, so
 * sign-ins and used-up login attempts don't carry from one test to the next. Three of them walk
 * the shared Routes table, and two of those compare the release book's text before and after to
 * show that refused posts wrote nothing. The password tests at the end call the hashing, the
 * command line and the hash command directly.
 */
using System.Net;
using Formats.Releases;
using Server;
using Server.OperatorConsole;

namespace Console.Tests;

/// <summary>Who reaches the console: nobody without the operator's password, no change without the page's token.</summary>
public sealed class ConsoleAccessTests
{
    /// <summary>
    /// Read as a plain list by three tests, not as theory data, so one server answers the whole
    /// sweep. A new console route is covered only once it is added here; /console/login is left out
    /// because a stranger may open it.
    /// </summary>
    public static readonly TheoryData<string, string> Routes = new()
    {
        { "GET", "/console" },
        { "GET", "/console/versions" },
        { "GET", "/console/funnel" },
        { "GET", "/console/failures" },
        { "GET", "/console/health" },
        { "GET", "/console/leaderboard" },
        { "POST", "/console/actions/share" },
        { "POST", "/console/actions/halt" },
        { "POST", "/console/actions/rollback" },
        { "POST", "/console/leaderboard/remove" },
        { "POST", "/console/logout" },
    };

    /// <summary>
    /// Goes with the posts of the sweeps, so a halt is not turned away merely for lacking its
    /// channel or its confirmation.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] HaltForm = [new("channel", "production"), new("confirm", "yes")];

    [Fact]
    public async Task Without_a_password_hash_there_is_no_console()
    {
        await using var world = await ConsoleWorld.StartAsync(console: false);
        using var client = new ConsoleClient(world);
        // The login page is appended because without a hash it must be missing too: 404, not a
        // redirect to a page that could never accept anyone.
        foreach (var (method, path) in Routes.Select(r => ((string)r[0], (string)r[1])).Append(("GET", "/console/login")))
        {
            using var response = method == "GET" ? await client.Get(path) : await client.Post(path, HaltForm);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{method} {path}: {response.StatusCode}");
        }
    }

    [Fact]
    public async Task Every_route_sends_a_stranger_to_the_login_and_changes_nothing()
    {
        await using var world = await ConsoleWorld.StartAsync();
        using var client = new ConsoleClient(world);
        // A real token from the login page goes with the posts below, so the redirect they get is
        // owed to the missing sign-in and not to a missing token.
        var token = await client.Token("/console/login");
        var before = File.ReadAllText(ReleaseTree.BookPath(world.Content));
        foreach (var (method, path) in Routes.Select(r => ((string)r[0], (string)r[1])))
        {
            using var response = method == "GET" ? await client.Get(path) : await client.Post(path, [.. HaltForm, new("__console", token)]);
            Assert.True(response.StatusCode == HttpStatusCode.Redirect, $"{method} {path}: {response.StatusCode}");
            // Only the start is compared, which leaves room for a query such as the return
            // address. PathAndQuery throws on a relative Uri, so this also needs the Location to
            // be absolute.
            Assert.StartsWith("/console/login", response.Headers.Location!.PathAndQuery);
        }

        Assert.Equal(before, File.ReadAllText(ReleaseTree.BookPath(world.Content)));
    }

    [Fact]
    public async Task A_wrong_password_is_refused_and_the_right_one_signs_in_with_a_strict_http_only_cookie()
    {
        await using var world = await ConsoleWorld.StartAsync();
        using var client = new ConsoleClient(world);
        using (var wrong = await client.LogIn("not the password"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("Wrong password.", await wrong.Content.ReadAsStringAsync());
        }

        // The same client asks again after the wrong password; still being redirected shows that
        // the refused attempt left no session behind.
        using (var page = await client.Get("/console"))
        {
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        }

        using var right = await client.LogIn();
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        // Single fails when the cookie is absent and also when it is set twice.
        var cookie = right.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleSetup.CookieName + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        using var overview = await client.Get("/console");
        Assert.Equal(HttpStatusCode.OK, overview.StatusCode);
        Assert.True(overview.Headers.CacheControl?.NoStore);
    }

    /// <summary>
    /// The first two addresses come back unchanged, query included. The others fall back to
    /// /console: "//elsewhere.example/console" names another host despite its leading slash,
    /// "/console/../u3dupdate" has the right prefix but resolves to /u3dupdate, and /healthz is
    /// local but outside the console.
    /// </summary>
    [Theory]
    [InlineData("/console/health", "/console/health")]
    [InlineData("/console/leaderboard?level=2", "/console/leaderboard?level=2")]
    [InlineData("//elsewhere.example/console", "/console")]
    [InlineData("https://elsewhere.example/", "/console")]
    [InlineData("/console/../u3dupdate", "/console")]
    [InlineData("/healthz", "/console")]
    public async Task After_the_login_the_operator_returns_to_the_console_page_asked_for_and_nowhere_else(string asked, string landing)
    {
        await using var world = await ConsoleWorld.StartAsync();
        using var client = new ConsoleClient(world);
        // Escaping keeps the address a single value: "?level=2" travels as "%3Flevel%3D2" and is
        // not read as part of the login's own query.
        using var login = await client.LogIn(query: "?ReturnUrl=" + Uri.EscapeDataString(asked));
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        Assert.Equal(landing, login.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task Below_the_path_base_the_console_keeps_its_prefix()
    {
        await using var world = await ConsoleWorld.StartAsync(configure: o => o.PathBase = "/qeto");
        using var client = new ConsoleClient(world);
        using (var anonymous = await client.Get("/qeto/console/health"))
        {
            Assert.Equal("/qeto/console/login", anonymous.Headers.Location!.AbsolutePath);
        }

        // The token and the form are sent step by step here because both must go to the prefixed
        // login path.
        var token = await client.Token("/qeto/console/login");
        using var login = await client.Post("/qeto/console/login", [new("__console", token), new("password", ConsoleWorld.Password)]);
        Assert.Equal("/qeto/console", login.Headers.Location!.OriginalString);
        using var page = await client.Get("/qeto/console/health");
        Assert.Contains("href=\"/qeto/console/leaderboard\"", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Login_attempts_are_limited_per_address()
    {
        await using var world = await ConsoleWorld.StartAsync();
        using var client = new ConsoleClient(world);
        // The bound comes from LoginGate, so the test follows a changed limit; these attempts must
        // still get 401, the one after them 429.
        for (var i = 0; i < LoginGate.AttemptsPerWindow; i++)
        {
            using var wrong = await client.LogIn("guess " + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // This attempt carries the right password, so the limit is shown to hold even for correct
        // credentials.
        using var limited = await client.LogIn();
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
    }

    [Fact]
    public async Task A_post_without_the_pages_token_is_refused_and_changes_nothing()
    {
        await using var world = await ConsoleWorld.StartAsync();
        using var client = new ConsoleClient(world);
        // Signing in first makes the token the only thing lacking; a stranger would be redirected
        // instead of getting 400.
        using (var login = await client.LogIn())
        {
            Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        }

        var before = File.ReadAllText(ReleaseTree.BookPath(world.Content));
        // Two ways to fail: no token at all, and one that is present but made up. With five POST
        // routes that makes ten refused requests.
        KeyValuePair<string, string>[][] forms =
        [
            HaltForm,
            [.. HaltForm, new("__console", "CfDJ8forged")],
        ];
        foreach (var (_, path) in Routes.Select(r => ((string)r[0], (string)r[1])).Where(r => r.Item1 == "POST"))
        {
            foreach (var form in forms)
            {
                // One body carries the fields of the different actions together, so the same form
                // can be sent to each route.
                using var response = await client.Post(path, [.. form, new("version", ConsoleWorld.Rolling), new("percent", "100"), new("to", ConsoleWorld.Served), new("level", "1"), new("player", "p")]);
                Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{path}: {response.StatusCode}");
            }
        }

        Assert.Equal(before, File.ReadAllText(ReleaseTree.BookPath(world.Content)));
        // Logout is among the refused posts, so a page that still opens shows the session outlived
        // it.
        using var still = await client.Get("/console");
        Assert.Equal(HttpStatusCode.OK, still.StatusCode);

        // A login form posted without its token signs nobody in.
        using var anonymous = new ConsoleClient(world);
        using var bare = await anonymous.Post("/console/login", [new("password", ConsoleWorld.Password)]);
        Assert.Equal(HttpStatusCode.BadRequest, bare.StatusCode);
    }

    /// <summary>
    /// The second case is the right password short of its last letter, so a matching beginning is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("correct horse battery staple", true)]
    [InlineData("correct horse battery stapl", false)]
    [InlineData("", false)]
    public void The_stored_hash_checks_the_password(string password, bool accepted) =>
        Assert.Equal(accepted, OperatorPassword.Verify(password, ConsoleWorld.PasswordHash));

    /// <summary>
    /// In turn: the plain password itself, a text with three fields between the "$" signs instead
    /// of four, one with four fields but 10 where the case before has 600000, and another scheme's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("correct horse battery staple")]
    [InlineData("pbkdf2-sha256$600000$c2FsdA==")]
    [InlineData("pbkdf2-sha256$10$c2FsdHNhbHQ=$aGFzaGhhc2hoYXNoaGFzaA==")]
    [InlineData("md5$1$a$b")]
    public async Task A_setting_that_is_not_a_hash_is_refused_at_start(string setting)
    {
        var start = await Assert.ThrowsAsync<ArgumentException>(() => ConsoleWorld.StartAsync(configure: o => o.OperatorPasswordHash = setting));
        // The rejected setting may be a password typed in place of its hash, so the message must
        // not repeat it.
        Assert.DoesNotContain(setting, start.Message);
        // Given as both password and hash, the text must still fail, which rules out a plain
        // comparison of the two.
        Assert.False(OperatorPassword.Verify(setting, setting));
        var problem = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--content", ".", "--operator-password-hash", setting]));
        Assert.Contains("--operator-password-hash", problem.Message);
        Assert.DoesNotContain(setting, problem.Message);
    }

    [Fact]
    public void Hash_password_reads_standard_input_and_prints_a_hash_that_checks()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, HashPasswordCommand.Run(new StringReader("a long enough password\n"), output, error));
        var hash = output.ToString().Trim();
        Assert.StartsWith(OperatorPassword.Scheme + "$", hash);
        Assert.DoesNotContain("a long enough password", hash);
        // The input ended in a newline and this password does not, so the command must drop the
        // line ending before hashing.
        Assert.True(OperatorPassword.Verify("a long enough password", hash));
        // Too short a password and empty input both end with exit code 2; the hash was read from
        // the output before these runs.
        Assert.Equal(2, HashPasswordCommand.Run(new StringReader("short\n"), output, error));
        Assert.Equal(2, HashPasswordCommand.Run(new StringReader(string.Empty), output, error));
    }
}
