/*
 * Drives the operator console in Chromium against a live game server, and checks what the
 * operator's clicks change for players. A test starts its own ConsoleWorld, signs in through the
 * login form, and then acts on the pages by CSS selector and visible text. Changes go through two
 * pages: the first button leads to a #confirm block that states the effect, and its Confirm button
 * leads to a #done message. The results are then read outside the browser, through signed device
 * requests, the leaderboard endpoint or the release files on disk, so a page that merely claims
 * success does not pass.
 */
using System.Text.Json.Nodes;
using Formats.Releases;
using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>The console in a real Chromium, as an operator uses it: sign in, read the pages, act and confirm.</summary>
public sealed class ConsoleBrowserTests : IClassFixture<Browser>
{
    private readonly Browser _browser;

    public ConsoleBrowserTests(Browser browser) => _browser = browser;

    /// <summary>
    /// Returns a page that is already signed in. The wait for the production section is the proof:
    /// only the releases page is expected to hold it, so a refused password ends in a timeout here
    /// and not in a puzzling failure later.
    /// </summary>
    private static async Task<IPage> SignInAsync(Browser browser, ConsoleWorld world)
    {
        var page = await browser.NewPageAsync();
        await page.GotoAsync(world.ConsoleUrl);
        await page.FillAsync("#password", ConsoleWorld.Password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForSelectorAsync("section[data-channel=production]");
        return page;
    }

    [ChromiumFact]
    public async Task The_console_asks_for_the_password_and_refuses_a_wrong_one()
    {
        await using var world = await ConsoleWorld.StartAsync();
        var page = await _browser.NewPageAsync();
        // Opens a deep page without a session. The login address must carry the wanted path
        // URL-encoded, with /console/health becoming %2Fconsole%2Fhealth.
        await page.GotoAsync(world.ConsoleUrl + "/health");
        Assert.EndsWith("/console/login?ReturnUrl=%2Fconsole%2Fhealth", page.Url);
        await Browser.ShotAsync(page, "01-login");

        await page.FillAsync("#password", "not it");
        await page.ClickAsync("button[type=submit]");
        Assert.Equal("Wrong password.", await page.InnerTextAsync("[role=alert]"));
        await Browser.ShotAsync(page, "02-login-refused");
        // A refused password must leave no session behind, so asking for the console again has to
        // end at the login page.
        await page.GotoAsync(world.ConsoleUrl);
        Assert.Contains("/console/login", page.Url);

        await page.FillAsync("#password", ConsoleWorld.Password);
        await page.ClickAsync("button[type=submit]");
        var production = page.Locator("section[data-channel=production]");
        Assert.Equal(ConsoleWorld.Served, await production.Locator(".served").InnerTextAsync());
        Assert.Contains($"Rollout of {ConsoleWorld.Rolling} to 50% of devices", await production.Locator(".rollout").InnerTextAsync());
        // The numbers come from the files ConsoleWorld.Publish wrote: 5200 bytes / 1024 = 5.08,
        // shown as 5.1 KB, and the patch index has one entry with the size 321, shown as 1 · 321
        // B.
        var rolling = page.Locator("#versions tr", new() { HasText = ConsoleWorld.Rolling });
        Assert.Contains("5.1 KB", await rolling.InnerTextAsync());
        Assert.Contains("1 · 321 B", await rolling.InnerTextAsync());
        await Browser.ShotAsync(page, "03-releases");

        // The same text is posted twice and another once. Equal alerts must share one row with the
        // count 2; reading a locator that matches two rows throws, so an unfolded pair fails as
        // well. The angle brackets show up in the inner text only if the page encodes them.
        await world.Alert("下载失败 appres/scenes/title.bundle: <timeout>");
        await world.Alert("下载失败 appres/scenes/title.bundle: <timeout>");
        await world.Alert("1.0.4 failed to start twice; back to 1.0.3");
        await page.GotoAsync(world.ConsoleUrl + "/failures");
        var folded = page.Locator("#alerts tr", new() { HasText = "title.bundle" });
        Assert.Contains("下载失败 appres/scenes/title.bundle: <timeout>", await folded.InnerTextAsync());
        Assert.Equal("2", await folded.Locator("td.n").InnerTextAsync());
        Assert.Equal(3, await page.Locator("#alerts tr").CountAsync());

        foreach (var (path, name) in new[] { ("/health", "04-health"), ("/failures", "05-failures") })
        {
            await page.GotoAsync(world.ConsoleUrl + path);
            await Browser.ShotAsync(page, name);
        }

        // GotoAsync may return null, which becomes an empty string here so that the assertion
        // fails instead of throwing. TextAsync gives the body as sent, not the rendered text.
        Assert.Contains("every store answers", await page.GotoAsync(world.ConsoleUrl + "/health") is { } health ? await health.TextAsync() : "");
        await page.ClickAsync("text=Sign out");
        await page.GotoAsync(world.ConsoleUrl);
        Assert.Contains("/console/login", page.Url);
    }

    [ChromiumFact]
    public async Task Halting_the_rollout_from_the_console_changes_what_the_next_device_gets()
    {
        await using var world = await ConsoleWorld.StartAsync();
        // Device picks an id whose basis point for 1.0.4 is below 5000. The prefixes before, asked
        // and after give three different ids, so no answer can depend on an earlier request by the
        // same device.
        Assert.Equal(ConsoleWorld.Rolling, await world.VersionFor(ConsoleWorld.Device(inRollout: true, "before")));
        var page = await SignInAsync(_browser, world);

        await page.ClickAsync("section[data-channel=production] button:has-text('Halt rollout')");
        Assert.Contains($"Halt the rollout of {ConsoleWorld.Rolling} on production at 50%", await page.InnerTextAsync("#confirm"));
        await Browser.ShotAsync(page, "06-halt-confirm");

        // Asked, not done: the device still gets the rollout until the operator confirms.
        Assert.Equal(ConsoleWorld.Rolling, await world.VersionFor(ConsoleWorld.Device(inRollout: true, "asked")));
        await page.ClickAsync("#confirm button:has-text('Confirm')");
        Assert.Contains("halted the rollout of 1.0.4 at 50%", await page.InnerTextAsync("#done"));
        await Browser.ShotAsync(page, "07-halt-done");

        // A device inside the 50% share falls back to 1.0.3 once the rollout is halted. The next
        // line reads the release book from disk, which shows that the halt was saved and not just
        // held by the server.
        Assert.Equal(ConsoleWorld.Served, await world.VersionFor(ConsoleWorld.Device(inRollout: true, "after")));
        Assert.True(ReleaseTree.Load(world.Content).Channels[ReleaseBook.DefaultChannel].Rollout!.Halted);
        await page.ClickAsync("#back");
        Assert.Contains("halted", await page.InnerTextAsync("section[data-channel=production] .rollout"));
    }

    [ChromiumFact]
    public async Task A_share_of_100_completes_the_rollout_and_a_rollback_publishes_the_old_content_anew()
    {
        await using var world = await ConsoleWorld.StartAsync();
        // This id has a basis point of 5000 or more, so the half rollout misses it. It can get
        // 1.0.4 only after the share grows, which makes it the right probe for completion.
        var outside = ConsoleWorld.Device(inRollout: false);
        Assert.Equal(ConsoleWorld.Served, await world.VersionFor(outside));
        var page = await SignInAsync(_browser, world);

        // At 100 the console no longer speaks of a share: the confirmation names every device, and
        // the result reports the rollout as complete.
        await page.FillAsync("section[data-channel=production] input[name=percent]", "100");
        await page.ClickAsync("section[data-channel=production] button:has-text('Change share')");
        Assert.Contains("Serve 1.0.4 to every device of production", await page.InnerTextAsync("#confirm"));
        await page.ClickAsync("#confirm button:has-text('Confirm')");
        Assert.Contains("Rollout complete: production serves 1.0.4", await page.InnerTextAsync("#done"));
        Assert.Equal(ConsoleWorld.Rolling, await world.VersionFor(outside));

        await page.ClickAsync("#back");
        // Rolling back does not point devices at the 1.0.3 folder again. Its content is published
        // under the next number, 1.0.5, so the version a device is given still goes up.
        await page.SelectOptionAsync("section[data-channel=production] select[name=to]", ConsoleWorld.Served);
        await page.ClickAsync("section[data-channel=production] button:has-text('Roll back')");
        Assert.Contains("Publish the content of 1.0.3 again as 1.0.5", await page.InnerTextAsync("#confirm"));
        await Browser.ShotAsync(page, "08-rollback-confirm");
        await page.ClickAsync("#confirm button:has-text('Confirm')");
        Assert.Contains("to the content of 1.0.3, published as 1.0.5", await page.InnerTextAsync("#done"));
        Assert.Equal("1.0.5", await world.VersionFor(outside));
        // Compares the listed file of both versions byte by byte, since a new version number alone
        // would not prove that the old content came back.
        Assert.Equal(File.ReadAllBytes(Path.Combine(world.Content, "1.0.3", "android")), File.ReadAllBytes(Path.Combine(world.Content, "1.0.5", "android")));
    }

    [ChromiumFact]
    public async Task Removing_a_score_takes_it_off_the_top_list()
    {
        await using var world = await ConsoleWorld.StartAsync();
        // Two scores on level 3 and one on level 5 let the test tell the levels apart and show
        // that the honest score survives the removal. The markup in the name checks that the page
        // shows it as text.
        Assert.Equal(System.Net.HttpStatusCode.OK, await world.SubmitScore("cheater", 3, 999_999, "Cheat<b>er</b>"));
        Assert.Equal(System.Net.HttpStatusCode.OK, await world.SubmitScore("honest", 3, 1200, "Honest"));
        Assert.Equal(System.Net.HttpStatusCode.OK, await world.SubmitScore("other", 5, 700, "Other"));
        var page = await SignInAsync(_browser, world);
        await page.ClickAsync("nav >> text=Leaderboard");
        // The text-is selector needs the exact link text, so 5 cannot match a longer label.
        // Visiting level 5 first makes the click on 3 a real change of level.
        await page.ClickAsync("a:text-is('5')");
        Assert.Equal("5", await page.GetAttributeAsync("#scores", "data-level"));
        await page.ClickAsync("a:text-is('3')");
        // HasText ignores case and matches part of the row's text. The shown name, Cheat<b>er</b>,
        // does not contain cheater, so the row is found by the player id.
        var cheater = page.Locator("#scores tr", new() { HasText = "cheater" });
        Assert.Contains("Cheat<b>er</b>", await cheater.Locator(".name").InnerTextAsync());
        await Browser.ShotAsync(page, "09-leaderboard");

        await cheater.Locator("button:has-text('Remove')").ClickAsync();
        Assert.Contains("Remove the score of player cheater on level 3", await page.InnerTextAsync("#confirm"));
        await page.ClickAsync("#confirm button:has-text('Confirm')");
        Assert.Contains("Removed the score of cheater on level 3.", await page.InnerTextAsync("#done"));

        // Reads the list through the game's own signed endpoint, which must now return just the
        // one remaining name for level 3.
        var names = JsonNode.Parse(await world.Top(3))!["entries"]!.AsArray().Select(e => (string)e!["name"]!).ToList();
        Assert.Equal(["Honest"], names);
    }
}
