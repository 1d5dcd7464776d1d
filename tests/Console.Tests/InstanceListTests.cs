/*
 * Checks that servers sharing one Redis appear on each other's health page and disappear after
 * they stop. Two worlds are started with the same nonce store address, and a signed-in client
 * polls the first one's page. InstancesUntil counts the rows marked as up until the wanted number
 * shows or the time runs out.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Console.Tests;

/// <summary>Instances that share one Redis list each other on the console's health page.</summary>
public sealed partial class InstanceListTests
{
    [RedisFact]
    public async Task The_health_page_lists_every_instance_on_the_shared_redis_and_drops_one_that_stops()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var first = await ConsoleWorld.StartAsync(configure: o => o.NonceStore = redis.Address);
        // Not declared with await using, since stopping this world is the step under test. The
        // others are disposed in reverse order, so Redis outlives the first server.
        var second = await ConsoleWorld.StartAsync(configure: o => o.NonceStore = redis.Address);
        using var client = new ConsoleClient(first);
        using (var login = await client.LogIn())
        {
            Assert.Equal(System.Net.HttpStatusCode.Redirect, login.StatusCode);
        }

        Assert.Equal(2, await InstancesUntil(client, n => n == 2));
        Assert.Contains("(this one)", await Health(client));
        await second.DisposeAsync();
        Assert.Equal(1, await InstancesUntil(client, n => n == 1));
    }

    private static async Task<string> Health(ConsoleClient client)
    {
        using var page = await client.Get("/console/health");
        return await page.Content.ReadAsStringAsync();
    }

    /// <summary>The instances the page lists as up, read again until <paramref name="wanted"/> holds (ten seconds at most).</summary>
    private static async Task<int> InstancesUntil(ConsoleClient client, Func<int, bool> wanted)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var html = await Health(client);
            // Cuts the page down to the instances table, so that up marks elsewhere on the health
            // page are not counted. A page without the table, such as a login redirect, throws
            // here.
            var table = html[html.IndexOf("id=\"instances\"", StringComparison.Ordinal)..];
            var up = UpMark().Matches(table[..table.IndexOf("</table>", StringComparison.Ordinal)]).Count;
            // On a timeout the last count is returned, not an exception, so the caller's
            // Assert.Equal reports the number actually seen.
            if (wanted(up) || waited.Elapsed > TimeSpan.FromSeconds(10))
            {
                return up;
            }

            await Task.Delay(100);
        }
    }

    [GeneratedRegex("class=\"ok\">up<")]
    private static partial Regex UpMark();
}
