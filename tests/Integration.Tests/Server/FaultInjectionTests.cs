/*
 * Checks the faults a test can order from a running server: error statuses, cut bodies, slow
 * answers and held requests. A test registers a fault for a path, sends requests to that path and
 * then compares the answers with the server's own counts. Every fault has a limit, a number of
 * times or a time bound, after which the real answer comes through. The fault has to be registered
 * before the request goes out, or the request would be answered normally.
 */
using System.Net;
using Engine;
using Engine.Web;
using Server.Faults;

namespace Integration.Tests.Server;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    private ServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task An_error_status_is_answered_the_given_number_of_times_then_the_real_answer()
    {
        _f.Server.Faults.FailWithStatus("/res/1.0.3/Version.txt", 503, times: 2);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await _f.Http.GetAsync(_f.Url("/res/1.0.3/Version.txt"));
            codes.Add(response.StatusCode);
        }

        Assert.Equal(new[] { HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK }, codes);
        // Requests answered with a fault count as well: three arrived, and two of them got the
        // injected 503.
        Assert.Equal(3, _f.Server.RequestCount("/res/1.0.3/Version.txt"));
        Assert.Equal(2, _f.Server.Faults.Injected);
    }

    [Fact]
    public void A_cut_body_reaches_the_engine_as_a_data_processing_error_and_the_retry_gets_it_whole()
    {
        _f.Server.Faults.CutBody("/res/1.0.3/android", times: 1, keepBytes: 100);
        using var runtime = new EngineRuntime();
        var results = new List<(WebRequestResult Result, int Length)>();
        for (var i = 0; i < 2; i++)
        {
            // The engine's request is driven by ticking the runtime on this thread, which is why
            // the test is not async.
            using var request = EngineWebRequest.Get(runtime, _f.Url("/res/1.0.3/android"));
            Assert.True(runtime.TickUntil(() => request.IsDone));
            results.Add((request.Result, request.Data?.Length ?? 0));
        }

        Assert.Equal(WebRequestResult.DataProcessingError, results[0].Result);
        Assert.Equal((WebRequestResult.Success, ServerFixture.Bundle.Length), results[1]);
    }

    [Fact]
    public async Task A_slow_answer_arrives_whole_and_no_faster_than_its_rate()
    {
        // A rate that makes the bundle take at least 400 ms: the whole body, never sooner.
        var rate = Math.Max(1, ServerFixture.Bundle.Length * 10 / 4);
        // The rate is 2.5 times the bundle's length per second, so the body takes 1 / 2.5 = 0.4 s.
        // A bundle of 1000 bytes would go at 2500 bytes a second.
        _f.Server.Faults.Add(FaultRule.Parse($"slow:/res/1.0.3/android:{rate}:1"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var response = await _f.Http.GetAsync(_f.Url("/res/1.0.3/android"));
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(ServerFixture.Bundle, body);
        // The 10 ms below the computed 400 allow for rounding and the clock.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(390), $"sent in {clock.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(1, _f.Server.Faults.Injected);
    }

    [Fact]
    public async Task A_held_request_is_answered_only_once_released_while_other_paths_are_served()
    {
        using var hold = _f.Server.Faults.Hold("/res/1.0.3/android");
        var held = _f.Http.GetAsync(_f.Url("/res/1.0.3/android"));
        // Waits until the request is really held; otherwise the next one could be served before it
        // arrived and would prove nothing.
        Assert.True(SpinWait.SpinUntil(() => hold.Arrived == 1, TimeSpan.FromSeconds(20)), "the request did not reach the server");

        using (var other = await _f.Http.GetAsync(_f.Url("/res/1.0.3/Version.txt")))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }

        // The delay has to win the race: after 200 ms the held request still has no answer.
        Assert.NotSame(held, await Task.WhenAny(held, Task.Delay(200)));

        hold.Release();
        using var response = await held;
        Assert.Equal(ServerFixture.Bundle, await response.Content.ReadAsByteArrayAsync());
        // Zero shows that Release let the request go and not the time bound.
        Assert.Equal(0, hold.Expired);
    }

    [Fact]
    public async Task A_hold_nobody_releases_lets_its_request_go_after_its_bound()
    {
        var hold = _f.Server.Faults.Hold("/res/1.0.3/android", bound: TimeSpan.FromMilliseconds(100));

        using var response = await _f.Http.GetAsync(_f.Url("/res/1.0.3/android"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, hold.Expired);
        // Running into the bound lets the request through but does not count as a release.
        Assert.False(hold.IsReleased);
    }

    [Fact]
    public async Task Faults_from_the_options_apply_from_the_start_and_a_prefix_rule_covers_a_tree()
    {
        // The star makes the rule match by prefix, and its single use is spent by the first
        // request below /res/. It needs a server of its own because the options are set before the
        // start.
        await using var f = await ServerFixture.StartAsync(o => o.Faults.Add(global::Server.Faults.FaultRule.Parse("status:/res/*:404:1")));
        using (var first = await f.Http.GetAsync(f.Url("/res/1.0.3/android")))
        {
            Assert.Equal(HttpStatusCode.NotFound, first.StatusCode);
        }

        using var second = await f.Http.GetAsync(f.Url("/res/1.0.3/android"));
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }
}
