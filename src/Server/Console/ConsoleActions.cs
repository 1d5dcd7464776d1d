/*
 * Registers the POST routes through which an operator changes releases and scores. Each route
 * hands Act a plan, which checks the form and returns a sentence describing the change plus a
 * delegate that performs it. Act runs the plan on both requests: the first only shows the sentence
 * with the fields copied into a confirmation form, the second runs the delegate. Nothing is
 * remembered between the two, so the input is checked again and the sentence is built from the
 * state at that moment. A plan refuses by throwing, and Act turns that into an error page.
 */
using System.Globalization;
using System.Text;
using Formats.Releases;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Publisher;
using Publisher.Releases;
using static Server.OperatorConsole.ConsoleHtml;

namespace Server.OperatorConsole;

/// <summary>
/// The console's changes: a rollout's share, halting it, a rollback, removing a score. Each is asked twice: the
/// first POST shows what will happen with a Confirm button (a second POST of the same fields with "confirm"), only
/// that one acts. The release changes are the Publisher's own operations on the tree, under its lock.
/// </summary>
internal static class ConsoleActions
{
    public static void Map(RouteGroupBuilder group, ConsoleData data, ILogger log)
    {
        // The version and share are checked before the delegate exists, so Roll isn't reached with
        // a malformed name or percentage.
        group.MapPost("/actions/share", (HttpContext context, IAntiforgery af) => Act(context, af, data, log, form =>
        {
            var channel = ChannelOf(form);
            var version = form["version"].ToString();
            var percent = form["percent"].ToString();
            if (!ReleaseSteps.IsVersionFolderName(version))
            {
                throw new ActionRefused("Choose a published version.");
            }

            var basisPoints = BasisPoints(percent);
            // The full share has its own wording, because no devices are then left on the version
            // served now.
            var what = basisPoints == RolloutShare.Whole
                ? $"Serve {version} to every device of {channel}: the rollout is complete."
                : $"Serve {version} to {ReleaseTree.Percent(basisPoints)} of the devices of {channel}; the others keep the version served now.";
            return (what, () => Task.Run(() => ReleaseSteps.Roll(data.Root, version, basisPoints, channel)));
        }));
        group.MapPost("/actions/halt", (HttpContext context, IAntiforgery af) => Act(context, af, data, log, form =>
        {
            var channel = ChannelOf(form);
            // The book is read only to word the question. Halt is called whether or not a rollout
            // was found, and acts on the channel as it is when the operator confirms.
            var rollout = data.Book().Channels.GetValueOrDefault(channel)?.Rollout;
            var what = rollout is null
                ? $"Halt the rollout of {channel}."
                : $"Halt the rollout of {rollout.Version} on {channel} at {ReleaseTree.Percent(rollout.BasisPoints)}: no further device gets it; devices that have it keep it.";
            return (what, () => Task.Run(() => ReleaseSteps.Halt(data.Root, channel)));
        }));
        group.MapPost("/actions/rollback", (HttpContext context, IAntiforgery af) => Act(context, af, data, log, form =>
        {
            var channel = ChannelOf(form);
            var to = form["to"].ToString();
            if (!ReleaseSteps.IsVersionFolderName(to))
            {
                throw new ActionRefused("Choose a published version to roll back to.");
            }

            var book = data.Book();
            // This number is a forecast for the question, drawn from both the published versions
            // and those in the book. It isn't passed to Rollback; the final message takes the
            // version from the result, which may differ if something was published in between.
            var next = RollbackPublisher.NextPatch(ReleaseTree.PublishedVersions(data.Root).Concat(book.Versions.Keys));
            var what = $"Publish the content of {to} again as {next}, a new, higher version on {channel}: every device of {channel} moves to it at its next check "
                + "and downloads only the files that differ. A rollout of the channel ends.";
            return (what, () => Task.Run(() =>
            {
                var published = RollbackPublisher.Rollback(data.Root, to, null, new ReleaseOptions { Channel = channel });
                return $"Rolled back {channel} to the content of {to}, published as {published.Version}: every device of {channel} moves to it at its next check.";
            }));
        }));
        group.MapPost("/leaderboard/remove", (HttpContext context, IAntiforgery af) => Act(context, af, data, log, form =>
        {
            // NumberStyles.None admits digits only, so "7" passes while "-7", "+7" and " 7" are
            // refused. The player's name must have 1 to 256 characters and is used untrimmed.
            if (!int.TryParse(form["level"], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || form["player"].ToString() is not { Length: > 0 and <= 256 } player)
            {
                throw new ActionRefused("Name a level and a player.");
            }

            return ($"Remove the score of player {player} on level {level} from the leaderboard.", async () =>
            {
                // The removal is tied to the request and may be cancelled if the browser
                // disconnects. A missing score isn't a refusal: the operator gets the ordinary
                // "Done" page, saying that nothing changed.
                var removed = await data.State.Scores.RemoveAsync(level, player, context.RequestAborted);
                return removed ? $"Removed the score of {player} on level {level}." : $"{player} had no score on level {level}; nothing changed.";
            });
        }, back: "/leaderboard"));
    }

    /// <summary>
    /// Reads the form; without "confirm" shows what <paramref name="plan"/> would do, with it does it. A refusal
    /// (bad input, the tree's own checks) is shown with nothing changed.
    /// </summary>
    private static async Task<IResult> Act(HttpContext context, IAntiforgery antiforgery, ConsoleData data, ILogger log,
        Func<IFormCollection, (string What, Func<Task<string>> Run)> plan, string back = "")
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var page = ConsolePage.For(context, antiforgery);
        var path = context.Request.Path.Value ?? string.Empty;
        // Drops the first path segment and puts the page's base in its place:
        // "/console/actions/share" yields "/actions/share" after that base. This relies on the
        // group being mounted under exactly one segment.
        var action = page.Base + path[path.IndexOf('/', 1)..];
        try
        {
            // Must stay inside the try block, since plans and their helpers report bad input by
            // throwing ActionRefused.
            var (what, run) = plan(form);
            if (form["confirm"] != "yes")
            {
                var fields = new StringBuilder();
                // Carries the posted fields over to the second request. The token and "confirm"
                // are left out because the form below adds its own, and copies would post them
                // twice. A field posted several times becomes one comma-joined value.
                foreach (var (key, value) in form.Where(f => f.Key != page.TokenField && f.Key != "confirm"))
                {
                    fields.Append($"<input type=\"hidden\" name=\"{E(key)}\" value=\"{E(value.ToString())}\">");
                }

                var body = $"<div class=\"card\" id=\"confirm\"><p>{E(what)}</p><form class=\"inline\" method=\"post\" action=\"{E(action)}\">{Token(page)}{fields}"
                    + "<input type=\"hidden\" name=\"confirm\" value=\"yes\"><button class=\"danger\" type=\"submit\">Confirm</button></form>"
                    + $"<a href=\"{E(page.Base + back)}\">Cancel</a></div>";
                return Results.Content(Layout(page, back, "Confirm", body), "text/html; charset=utf-8");
            }

            var done = await run();
            // Reached only when the delegate has finished without an exception, and also after a
            // score removal. It precedes the answer, so the operator's next page is requested
            // after the notification.
            data.ReleaseChanged();
            log.LogInformation("Console: {Done}", done);
            return Results.Content(Layout(page, back, "Done", $"<div class=\"note\" id=\"done\">{E(done)}</div><p><a id=\"back\" href=\"{E(page.Base + back)}\">Back</a></p>"), "text/html; charset=utf-8");
        }
        catch (Exception ex) when (ex is ActionRefused or ReleaseRefusedException or PublishException)
        {
            // The two publishing exceptions carry their explanation in Problem; ActionRefused has
            // it in Message.
            var problem = ex switch
            {
                ReleaseRefusedException r => r.Problem,
                PublishException p => p.Problem,
                _ => ex.Message,
            };
            log.LogWarning("Console: refused: {Problem}", problem);
            return Results.Content(Layout(page, back, "Refused", $"<div class=\"note err\" id=\"refused\">{E(problem)} Nothing changed.</div><p><a id=\"back\" href=\"{E(page.Base + back)}\">Back</a></p>"),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status409Conflict);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Console: the change failed: {Problem}", ex.Message);
            // Unlike the refusal page, this one doesn't say that nothing changed, because a file
            // error can strike after the work has begun.
            return Results.Content(Layout(page, back, "Failed", $"<div class=\"note err\" id=\"refused\">The change failed: {E(ex.Message)}</div>"),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>
    /// A missing field reads as empty text and goes through the same name check. Call it from
    /// within a plan, so that Act catches the refusal.
    /// </summary>
    private static string ChannelOf(IFormCollection form) =>
        form["channel"].ToString() is { } c && ReleaseSteps.IsChannelName(c) ? c : throw new ActionRefused("Name a channel (letters, digits, \"-\" or \"_\").");

    /// <summary>
    /// Converts a percentage to hundredths of a percent: "12.5%" gives 1250, "0.01" gives 1 and
    /// "100" gives 10000. Signs and thousands separators are refused, as is "12 %", because the
    /// space left after removing the sign isn't allowed.
    /// </summary>
    private static int BasisPoints(string percent)
    {
        // Decimal arithmetic is exact, so the last test finds a third decimal reliably: 12.345
        // becomes 1234.5, which differs from its truncated 1234 and is refused.
        if (decimal.TryParse(percent.Trim().TrimEnd('%'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) &&
            value is >= 0 and <= 100 && value * 100 == decimal.Truncate(value * 100))
        {
            return (int)(value * 100);
        }

        throw new ActionRefused($"\"{percent}\" is not a share of devices (0 to 100, at most two decimals).");
    }

    /// <summary>
    /// Its message is shown to the operator and logged, so it should read as a full sentence; the
    /// page appends "Nothing changed."
    /// </summary>
    private sealed class ActionRefused(string message) : Exception(message);
}
