/*
 * Renders the console's read pages from ConsoleData, the stores behind ServerState and the usage
 * counts. Map ties each path to a handler that reads its query values, builds a body string and
 * has it wrapped by ConsoleHtml.Layout. Bodies are assembled by hand in a StringBuilder, so each
 * text value must go through E, while N, Size and Time give output that is inserted directly. The
 * forms on the pages post to action routes; nothing is changed in this class. Missing data, such
 * as a refused release book or an absent usage store, becomes a note in the page and not an error
 * reply.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Formats.Releases;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Server.Leaderboard;
using static Server.OperatorConsole.ConsoleHtml;

namespace Server.OperatorConsole;

/// <summary>The console's pages that only read: releases, versions in use, the boot funnel, failures and alerts, health, the leaderboard.</summary>
internal static class ConsoleViews
{
    /// <summary>
    /// The window used when the query gives no usable number of hours.
    /// </summary>
    public const int ChartHours = 48;

    /// <summary>
    /// The group already carries the authorization policy and the reply filters, so handlers do not
    /// repeat them. The active path given to Html must equal the one in ConsoleHtml.Pages, or the
    /// navigation marks nothing.
    /// </summary>
    public static void Map(RouteGroupBuilder group, ConsoleData data)
    {
        group.MapGet("", (HttpContext context, IAntiforgery af) => Html(context, af, "", "Releases", page => Releases(page, data)));
        group.MapGet("/versions", async (HttpContext context, IAntiforgery af) =>
        {
            // Html takes a synchronous function, so a body that has to await a store is finished
            // first and handed over as a constant.
            var body = await VersionsInUse(data, Channel(context), Hours(context), context.RequestAborted);
            return Html(context, af, "/versions", "Versions in use", _ => body);
        });
        group.MapGet("/funnel", async (HttpContext context, IAntiforgery af) =>
        {
            var body = await Funnel(data, Channel(context), context.RequestAborted);
            return Html(context, af, "/funnel", "Boot funnel", _ => body);
        });
        group.MapGet("/failures", async (HttpContext context, IAntiforgery af) =>
        {
            var body = await Failures(data, Channel(context), context.RequestAborted);
            return Html(context, af, "/failures", "Failures and alerts", _ => body);
        });
        group.MapGet("/health", async (HttpContext context, IAntiforgery af) =>
        {
            var body = await Health(data, context.RequestAborted);
            return Html(context, af, "/health", "Health", _ => body);
        });
        group.MapGet("/leaderboard", async (HttpContext context, IAntiforgery af) =>
        {
            // Built by hand instead of through Html because this body both awaits the store and
            // needs the token for its forms.
            var page = ConsolePage.For(context, af);
            // Accepts digits only, so "-1", "+2" or " 3" become null and the page picks a level
            // itself.
            int? level = int.TryParse(context.Request.Query["level"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : null;
            var body = await Leaderboard(page, data.State.Scores, level, context.RequestAborted);
            return Results.Content(Layout(page, "/leaderboard", "Leaderboard", body), "text/html; charset=utf-8");
        });
    }

    /// <summary>
    /// Creates the ConsolePage once and gives it to both the body and the layout, so all forms of
    /// the reply share one token. This has to happen before the reply starts, since issuing the
    /// token may set a cookie.
    /// </summary>
    public static IResult Html(HttpContext context, IAntiforgery antiforgery, string active, string title, Func<ConsolePage, string> body)
    {
        var page = ConsolePage.For(context, antiforgery);
        return Results.Content(Layout(page, active, title, body(page)), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Null means all channels. An empty value or one that is not a valid channel name also gives
    /// null, so a mistyped filter widens the page instead of failing it. A well-formed name that no
    /// release uses is passed on to the store.
    /// </summary>
    private static string? Channel(HttpContext context) =>
        context.Request.Query["channel"].ToString() is { Length: > 0 } c && ReleaseSteps.IsChannelName(c) ? c : null;

    /// <summary>
    /// The range is 1 to 744 hours, which is 31 days. "744" is taken as it is; "0", "745", "-5" or
    /// no value fall back to ChartHours.
    /// </summary>
    private static int Hours(HttpContext context) =>
        int.TryParse(context.Request.Query["hours"], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is >= 1 and <= 24 * 31 ? h : ChartHours;

    /// <summary>
    /// One card per channel with the forms that apply to its present state, then a table of the
    /// published versions. The book is loaded anew for each request.
    /// </summary>
    private static string Releases(ConsolePage page, ConsoleData data)
    {
        ReleaseBook book;
        try
        {
            // A refused book ends the page with its problem only. No forms are drawn, because
            // there is no known state for an action to start from.
            book = data.Book();
        }
        catch (ReleaseRefusedException ex)
        {
            return $"<div class=\"note err\">{E(ex.Problem)}</div>";
        }

        // Newest first. The preselected entries below rely on this order, so sorting it
        // differently changes what the forms propose.
        var versions = data.Versions();
        var html = new StringBuilder();
        foreach (var channel in data.Channels(book))
        {
            html.Append($"<section class=\"card\" data-channel=\"{E(channel.Name)}\"><h2>{E(channel.Name)}</h2>");
            html.Append($"<p>Serves <b class=\"served\">{E(channel.Served ?? "production's version")}</b> to every device outside a rollout.</p>");
            if (channel.Rollout is { } rollout)
            {
                html.Append($"<p class=\"rollout\">Rollout of <b>{E(rollout.Version)}</b> to <b>{E(ReleaseTree.Percent(rollout.BasisPoints))}</b> of devices "
                    + (rollout.Halted ? "<span class=\"tag halt\">halted: no further device gets it</span>" : "<span class=\"tag\">running</span>") + "</p>");
            }
            else
            {
                html.Append("<p class=\"muted\">No rollout under way.</p>");
            }

            // Versions strictly above the served one, or all of them when the channel serves none
            // of its own. With 1.3.0, 1.2.0 and 1.1.0 published and 1.2.0 served, this is just
            // 1.3.0. An empty list hides the rollout form.
            var newer = versions.Where(v => channel.Served is null || ReleaseTree.Compare(v, channel.Served) > 0).ToList();
            if (newer.Count > 0)
            {
                // Keeps the version being rolled out selected, so changing the share does not
                // switch versions by accident. If that version is not in the list, no option is
                // marked and the browser shows the first.
                var selected = channel.Rollout?.Version ?? newer[0];
                // Basis points to percent: 1250 gives "12.5" and 25 gives "0.25". One basis point
                // is the input's step of 0.01. The invariant dot matters, since a number input
                // rejects a decimal comma. Without a rollout the form proposes 10.
                var share = channel.Rollout is { } r ? (r.BasisPoints / 100m).ToString("0.##", CultureInfo.InvariantCulture) : "10";
                html.Append($"<form class=\"inline\" method=\"post\" action=\"{E(page.Base)}/actions/share\">{Token(page)}<input type=\"hidden\" name=\"channel\" value=\"{E(channel.Name)}\">"
                    + $"<label>Roll out <select name=\"version\">{Options(newer, selected)}</select></label>"
                    + $"<label>to <input type=\"number\" name=\"percent\" min=\"0\" max=\"100\" step=\"0.01\" value=\"{E(share)}\" required> %</label>"
                    + "<button type=\"submit\">Change share</button></form>");
            }

            // Offered only while a rollout is running; a halted one can still be continued through
            // the share form above.
            if (channel.Rollout is { Halted: false })
            {
                html.Append($"<form class=\"inline\" method=\"post\" action=\"{E(page.Base)}/actions/halt\">{Token(page)}<input type=\"hidden\" name=\"channel\" value=\"{E(channel.Name)}\">"
                    + "<button class=\"danger\" type=\"submit\">Halt rollout</button></form>");
            }

            // Holds every published version except the served one, newer ones included, so the
            // operator may choose any of them. The preselected one is the first below the served
            // version, which is the nearest because the list runs newest first. With 1.3.0, 1.2.0
            // and 1.1.0 published and 1.2.0 served, that is 1.1.0. If none is lower, the first
            // entry is used.
            var older = versions.Where(v => v != channel.Served).ToList();
            if (older.Count > 0)
            {
                html.Append($"<form class=\"inline\" method=\"post\" action=\"{E(page.Base)}/actions/rollback\">{Token(page)}<input type=\"hidden\" name=\"channel\" value=\"{E(channel.Name)}\">"
                    + $"<label>Roll back to the content of <select name=\"to\">{Options(older, older.FirstOrDefault(v => channel.Served is null || ReleaseTree.Compare(v, channel.Served) < 0) ?? older[0])}</select></label>"
                    + "<button class=\"danger\" type=\"submit\">Roll back</button></form>");
            }

            html.Append("</section>");
        }

        html.Append("<h2>Published versions</h2><table id=\"versions\"><tr><th>Version</th><th>Channel</th><th class=\"n\">Files</th><th class=\"n\">Size</th>"
            + "<th class=\"n\">On demand</th><th class=\"n\">Patches</th><th>Needs app</th><th>Content of</th></tr>");
        foreach (var version in versions)
        {
            // The first display of a version looks up the size of each file it lists, so it can be
            // slow. Later ones come from the cache in ConsoleData until the list's write time
            // changes.
            var sizes = data.Sizes(version);
            // Null when the book has no entry for a published version; the row is still shown,
            // with "any" as the app version and the other cells blank.
            var record = book.Version(version);
            var patches = sizes.Patches > 0 ? $"{N(sizes.Patches)} · {Size(sizes.PatchBytes)}" : "<span class=\"muted\">none</span>";
            html.Append($"<tr><td>{E(version)}</td><td>{E(record?.Channel ?? "")}</td><td class=\"n\">{N(sizes.Files)}</td><td class=\"n\">{Size(sizes.Bytes)}</td>"
                + $"<td class=\"n\">{(sizes.OnDemandBytes > 0 ? Size(sizes.OnDemandBytes) : "")}</td><td class=\"n\">{patches}</td>"
                + $"<td>{E(record?.MinAppVersion ?? "any")}</td><td>{E(record?.ContentOf ?? "")}</td></tr>");
        }

        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// The options have no value attribute, so the browser submits their text, which is the version
    /// itself.
    /// </summary>
    private static string Options(IEnumerable<string> values, string selected) =>
        string.Concat(values.Select(v => $"<option{(v == selected ? " selected" : string.Empty)}>{E(v)}</option>"));

    /// <summary>
    /// Submitting a GET form replaces the query of its address, so any other setting to keep must
    /// travel as a hidden field in extra, which is inserted as raw markup. The relative path
    /// resolves against the page's own address. The "all" option sends an empty value, which
    /// Channel reads as null.
    /// </summary>
    private static string ChannelFilter(string path, string? channel, ConsoleData data, string extra = "")
    {
        var names = data.Channels(SafeBook(data)).Select(c => c.Name);
        return $"<form class=\"inline\" method=\"get\" action=\"{E(path)}\">{extra}<label>Channel <select name=\"channel\"><option value=\"\">all</option>"
            + string.Concat(names.Select(n => $"<option{(n == channel ? " selected" : string.Empty)}>{E(n)}</option>")) + "</select></label><button class=\"plain\" type=\"submit\">Show</button></form>";
    }

    /// <summary>
    /// Lets the usage pages work while the book is refused. ConsoleData.Channels adds the default
    /// channel itself, so the filter then still has one name to offer.
    /// </summary>
    private static ReleaseBook SafeBook(ConsoleData data)
    {
        try
        {
            return data.Book();
        }
        catch (ReleaseRefusedException)
        {
            return new ReleaseBook();
        }
    }

    /// <summary>
    /// Ready markup, appended without encoding.
    /// </summary>
    private const string NoCounting = "<div class=\"note err\">This server counts nothing: no usage store is configured.</div>";

    /// <summary>
    /// Draws the same rows twice: hour by hour in the chart, and as one summary line per version in
    /// the table.
    /// </summary>
    private static async Task<string> VersionsInUse(ConsoleData data, string? channel, int hours, CancellationToken cancellation)
    {
        if (data.Usage is null)
        {
            return NoCounting;
        }

        var now = data.State.Options.TimeProvider.GetUtcNow();
        // The end is the start of the next hour, so the hour still running is included. At 14:20
        // with 48 hours, the window runs from 15:00 two days before to 15:00 today. Cutting to
        // full hours gives the chart exactly that many hourly slots.
        var to = new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, 0, 0, TimeSpan.Zero).AddHours(1);
        var from = to.AddHours(-hours);
        var rows = await data.Usage.DevicesPerHourAsync(channel, from, to, cancellation);
        var html = new StringBuilder();
        html.Append(ChannelFilter("versions", channel, data, $"<input type=\"hidden\" name=\"hours\" value=\"{hours}\">"));
        html.Append($"<p class=\"muted\">Distinct devices per version per hour, from the signed version checks; the last {hours} hours (UTC).</p>");
        html.Append("<div class=\"card\">").Append(VersionChart.Svg(rows, from, hours)).Append("</div>");
        html.Append("<table id=\"in-use\"><tr><th>Version</th><th>Last hour with checks</th><th class=\"n\">Devices then</th><th class=\"n\">Peak per hour</th></tr>");
        // Sorted as version numbers, so 1.10.0 comes before 1.9.0, which text order would reverse.
        // A name that does not parse counts as 0.0 and sinks to the end.
        foreach (var group in rows.GroupBy(r => r.Version).OrderByDescending(g => Version.TryParse(g.Key, out var v) ? v : new Version()))
        {
            // The latest hour that has a row for this version, which may lie well before the
            // current hour. A group has at least one row, so the result is not null.
            var last = group.MaxBy(r => r.Hour)!;
            html.Append($"<tr data-version=\"{E(group.Key)}\"><td>{E(group.Key)}</td><td>{Time(last.Hour)}</td><td class=\"n devices\">{N(last.Devices)}</td><td class=\"n\">{N(group.Max(r => r.Devices))}</td></tr>");
        }

        if (rows.Count == 0)
        {
            html.Append("<tr><td colspan=\"4\" class=\"muted\">No version checks in this time.</td></tr>");
        }

        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// Rows appear in the order the store returns them, in both the chart and the table.
    /// </summary>
    private static async Task<string> Funnel(ConsoleData data, string? channel, CancellationToken cancellation)
    {
        if (data.Usage is null)
        {
            return NoCounting;
        }

        var rows = await data.Usage.FunnelAsync(channel, cancellation);
        var html = new StringBuilder();
        html.Append(ChannelFilter("funnel", channel, data));
        html.Append("<p class=\"muted\">Per version, distinct devices: version checks answered with it, updates to it finished, game entries reached on it (from the reports the clients send).</p>");
        html.Append("<div class=\"card\">").Append(VersionChart.FunnelSvg(rows)).Append("</div>");
        html.Append("<table id=\"funnel\"><tr><th>Version</th><th class=\"n\">Checks</th><th class=\"n\">Updates finished</th><th class=\"n\">Entries reached</th><th class=\"n\">Reached / checks</th></tr>");
        foreach (var row in rows)
        {
            // Multiplying by 100.0 first avoids integer division: 45 entries for 60 checks give
            // "75%", 1 for 3 gives "33.3%". With no checks the cell stays blank instead of
            // dividing by zero. The counts are separate, so nothing here caps the value at 100.
            var rate = row.Checks > 0 ? (100.0 * row.EntriesReached / row.Checks).ToString("0.#", CultureInfo.InvariantCulture) + "%" : "";
            html.Append($"<tr data-version=\"{E(row.Version)}\"><td>{E(row.Version)}</td><td class=\"n checks\">{N(row.Checks)}</td><td class=\"n updates\">{N(row.UpdatesFinished)}</td>"
                + $"<td class=\"n entries\">{N(row.EntriesReached)}</td><td class=\"n\">{rate}</td></tr>");
        }

        if (rows.Count == 0)
        {
            html.Append("<tr><td colspan=\"5\" class=\"muted\">Nothing counted yet.</td></tr>");
        }

        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// Two independent halves: failures need the usage store, alerts do not. A server without
    /// counting therefore shows the note first and still lists its alerts. The channel filter
    /// affects the failures only.
    /// </summary>
    private static async Task<string> Failures(ConsoleData data, string? channel, CancellationToken cancellation)
    {
        var html = new StringBuilder();
        html.Append("<h2>Update failures by cause and file</h2>");
        if (data.Usage is null)
        {
            html.Append(NoCounting);
        }
        else
        {
            html.Append(ChannelFilter("failures", channel, data));
            var rows = await data.Usage.FailuresAsync(channel, 100, cancellation);
            html.Append("<table id=\"failures\"><tr><th>Cause</th><th>File</th><th class=\"n\">Count</th><th>Last</th></tr>");
            foreach (var row in rows)
            {
                html.Append($"<tr><td>{E(row.Cause)}</td><td>{E(row.File ?? "")}</td><td class=\"n\">{N(row.Count)}</td><td>{Time(row.Last)}</td></tr>");
            }

            if (rows.Count == 0)
            {
                html.Append("<tr><td colspan=\"4\" class=\"muted\">No update failures reported.</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("<h2>Alerts</h2><p class=\"muted\">The alerts the clients posted to the webhook, the same text counted once with its number (the last kept records).</p>");
        var alerts = await data.State.Alerts.ListAsync(cancellation);
        html.Append("<table id=\"alerts\"><tr><th>Alert</th><th class=\"n\">Count</th><th>Last</th></tr>");
        // Long texts are cut to 300 characters before grouping, so alerts that differ only after
        // that point are counted as one. This also joins reports that share a message but have
        // different tails. The most frequent come first, and equal counts are ordered by the
        // latest arrival.
        foreach (var group in alerts.GroupBy(a => a.Text.Length > 300 ? a.Text[..300] + "…" : a.Text).OrderByDescending(g => g.Count()).ThenByDescending(g => g.Max(a => a.Received)))
        {
            html.Append($"<tr><td style=\"white-space:pre-wrap\">{E(group.Key)}</td><td class=\"n\">{N(group.Count())}</td><td>{Time(group.Max(a => a.Received))}</td></tr>");
        }

        if (alerts.Count == 0)
        {
            html.Append("<tr><td colspan=\"3\" class=\"muted\">No alerts.</td></tr>");
        }

        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// Reports on this process first, then on the instances sharing Redis, then on the stores.
    /// Problems that the stores report are collected as text and shown in the last row.
    /// </summary>
    private static async Task<string> Health(ConsoleData data, CancellationToken cancellation)
    {
        var state = data.State;
        var time = state.Options.TimeProvider;
        // Measured from a timestamp, so a change of the system clock does not distort it.
        // StartedAt is the wall-clock time and serves for display only.
        var uptime = time.GetElapsedTime(data.Started);
        var version = typeof(ConsoleViews).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        var current = state.Content.CurrentVersion();
        var html = new StringBuilder();
        html.Append("<h2>This instance</h2><table id=\"instance\">");
        Row(html, "Host", E(Environment.MachineName));
        Row(html, "Server version", E(version));
        Row(html, "Started", $"{Time(data.StartedAt)} (up {E(Uptime(uptime))})");
        Row(html, "Content tree", E(state.Content.Root));
        // The value is markup, so the version is encoded inside it and not by Row.
        Row(html, "Current version", current is null ? "<span class=\"bad\">none in place</span>" : $"<span class=\"ok\">{E(current)}</span>");
        html.Append("</table>");
        if (data.Instances is { } heartbeat)
        {
            html.Append("<h2>Instances</h2><p class=\"muted\">Every instance that shares the records' Redis notes itself there every few seconds.</p>");
            html.Append("<table id=\"instances\"><tr><th>Host</th><th>Instance</th><th>Addresses</th><th>Version</th><th>Started</th><th>Last seen</th><th></th></tr>");
            // A Redis failure is caught inside the table: it becomes one row across all seven
            // columns, and the rest of the page still appears. Only the exception's type name is
            // shown. Other exceptions are not caught and fail the request.
            try
            {
                foreach (var (id, note, alive) in await heartbeat.InstancesAsync())
                {
                    html.Append($"<tr><td>{E(note.Host)}</td><td class=\"muted\">{E(id)}{(id == heartbeat.Id ? " (this one)" : string.Empty)}</td><td>{E(note.Urls)}</td><td>{E(note.Version)}</td>"
                        + $"<td>{Time(note.Started)}</td><td>{E(note.Seen.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture))}</td>"
                        + $"<td>{(alive ? "<span class=\"ok\">up</span>" : "<span class=\"bad\">not seen lately</span>")}</td></tr>");
                }
            }
            catch (Exception ex) when (ex is StackExchange.Redis.RedisException or TimeoutException)
            {
                html.Append($"<tr><td colspan=\"7\" class=\"bad\">Redis does not answer: {E(ex.GetType().Name)}</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("<h2>Stores</h2><table id=\"stores\">");
        // Copied into a new list so that the usage store's problem can be added to those of the
        // other stores.
        var problems = new List<string>(await state.Stores.ProblemsAsync(cancellation));
        if (data.Usage is not null && await data.Usage.ProblemAsync(cancellation) is { } usage)
        {
            problems.Add(usage);
        }

        Row(html, "Nonces", E(Store(state.Options.NonceStore)));
        // The records use the nonce store's setting when they have none of their own, the same
        // fallback ConsoleSetup applies when it decides on the heartbeat.
        Row(html, "Alert and analytics records", E(Store(state.Options.RecordsStore ?? state.Options.NonceStore)));
        Row(html, "Leaderboard", E(state.Options.LeaderboardDatabase ?? Path.Combine(state.DataDirectory, "leaderboard.db")));
        Row(html, "Usage counting", data.Usage is null ? "<span class=\"muted\">off</span>" : "on");
        // Each problem is encoded before joining, because the line breaks between them must remain
        // markup.
        Row(html, "State", problems.Count == 0 ? "<span class=\"ok\">every store answers</span>" : string.Join("<br>", problems.Select(p => $"<span class=\"bad\">{E(p)}</span>")));
        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// A Redis setting is passed through Redacted before it is shown; any other setting is reported
    /// as memory. The result is plain text, so callers encode it.
    /// </summary>
    private static string Store(string? setting) => Stores.RedisAddress.IsRedis(setting) ? Stores.RedisAddress.Redacted(setting) : "this process's memory";

    /// <summary>
    /// Shows the two largest units and drops the rest without rounding: 26 h 40 min gives "1 d 2
    /// h", 90 min gives "1 h 30 min" and 75 s gives "1 min 15 s". The casts take whole totals, so
    /// 40 days stays "40 d".
    /// </summary>
    private static string Uptime(TimeSpan t) =>
        t.TotalDays >= 1 ? $"{(int)t.TotalDays} d {t.Hours} h" : t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes} min" : $"{t.Minutes} min {t.Seconds} s";

    /// <summary>
    /// Encodes the name but not valueHtml, so a caller with plain text must wrap it in E, while one
    /// with markup passes it as it is.
    /// </summary>
    private static void Row(StringBuilder html, string name, string valueHtml) => html.Append($"<tr><th>{E(name)}</th><td>{valueHtml}</td></tr>");

    /// <summary>
    /// Shows one level at a time, with links to the others.
    /// </summary>
    private static async Task<string> Leaderboard(ConsolePage page, IScoreStore scores, int? level, CancellationToken cancellation)
    {
        var levels = await scores.LevelsAsync(cancellation);
        var html = new StringBuilder();
        if (levels.Count == 0)
        {
            return "<p class=\"muted\">No scores yet.</p>";
        }

        // A missing level, or one without scores, falls back to the first level the store lists.
        // The early return above guarantees that there is one.
        var shown = level is { } l && levels.Contains(l) ? l : levels[0];
        html.Append("<p>Level: ");
        foreach (var each in levels)
        {
            html.Append(each == shown ? $"<b class=\"tag\">{each}</b> " : $"<a href=\"{E(page.Base)}/leaderboard?level={each}\">{each}</a> ");
        }

        html.Append($"</p><table id=\"scores\" data-level=\"{shown}\"><tr><th class=\"n\">Rank</th><th>Name</th><th>Player (device id)</th><th class=\"n\">Score</th><th>Submitted</th><th></th></tr>");
        // Each row has its own form, with the level and the player as hidden fields to say which
        // entry to remove. The player id is used because the displayed name does not identify the
        // entry. All rows reuse the page's single token.
        foreach (var entry in await scores.ListAsync(shown, 100, cancellation))
        {
            html.Append($"<tr><td class=\"n\">{entry.Rank}</td><td class=\"name\">{E(entry.Name)}</td><td class=\"muted\">{E(entry.Player)}</td><td class=\"n\">{N(entry.Score)}</td><td>{Time(entry.SubmittedAt)}</td>"
                + $"<td><form class=\"inline\" method=\"post\" action=\"{E(page.Base)}/leaderboard/remove\">{Token(page)}<input type=\"hidden\" name=\"level\" value=\"{shown}\">"
                + $"<input type=\"hidden\" name=\"player\" value=\"{E(entry.Player)}\"><button class=\"danger\" type=\"submit\">Remove</button></form></td></tr>");
        }

        return html.Append("</table>").ToString();
    }
}
