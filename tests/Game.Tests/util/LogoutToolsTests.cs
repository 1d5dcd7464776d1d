/*
 * Sends alerts through LogoutTools to a local webhook and checks the posted body and the log
 * lines. Each test gets its own runtime, data folder and webhook, with the package settings
 * overridden to point at that webhook. Sending finishes on the runtime's main loop, so the tests
 * pump it with RunUntil until the log or the task shows the end. Failures must stay inside the
 * task and not reach the caller of SendMessageLark.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Formats.Settings;
using Game.Tests.Boot;

namespace Game.Tests.Util;

public sealed class LogoutToolsTests : IAsyncLifetime
{
    private readonly GameStateScope _state = new();
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Set in InitializeAsync, which the test framework awaits before each test; the webhook must
    /// be listening before its address goes into the settings.
    /// </summary>
    private EngineRuntime _runtime = null!;
    private WebhookStub _hook = null!;

    public async Task InitializeAsync()
    {
        _hook = await WebhookStub.StartAsync();
        _runtime = new EngineRuntime(new EngineOptions { ProductName = "P", DataDirectory = _dir.Combine("data"), PackageArea = _dir.Combine("package") });
        // The product name "P" and this device id turn up in the expected alert text.
        _runtime.Preferences.SetString("_deviceId", "abc");
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.WebhookUrl] = _hook.Url }));
        Debug.EnableLog = true;
    }

    public async Task DisposeAsync()
    {
        _runtime.Dispose();
        await _hook.DisposeAsync();
        _state.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("timeout", "【P】【线上服】设备ID：abc app版本： 热更版本：1.0.2.8 报错信息：timeout")]
    [InlineData("", "【P】【线上服】设备ID：abc app版本： 热更版本：1.0.2.8 报错信息：")]
    public void SendMessageLark_returns_at_once_and_posts_the_alert_text_with_its_prefix(string msg, string alert)
    {
        LogoutTools.SendMessageLark(msg);
        // Nothing has pumped the loop yet, so the success line cannot be there if the call
        // returned without waiting.
        Assert.DoesNotContain("Message sent successfully!", _runtime.Capture.Messages);

        Assert.True(_runtime.RunUntil(() => _runtime.Capture.Messages.Contains("Message sent successfully!"), timeout: TimeSpan.FromSeconds(20)));
        var post = Assert.Single(_hook.Posts);
        // Written out by hand so that member order, the "qnmb:" prefix and unescaped Chinese text
        // are all compared exactly.
        var body = "{\"msg_type\":\"text\",\"content\":{\"text\":\"qnmb:" + alert + "\"}}";
        Assert.Equal(body, post.Body);
        Assert.Equal("application/json; charset=utf-8", post.ContentType);
        // The whole log is compared: the body is logged first, then the success line.
        Assert.Equal(new[] { body, "Message sent successfully!" }, _runtime.Capture.Messages);
    }

    /// <summary>
    /// 599 has no name in HttpStatusCode, so its number is printed instead.
    /// </summary>
    [Theory]
    [InlineData(404, "NotFound")]
    [InlineData(400, "BadRequest")]
    [InlineData(599, "599")]
    public void An_error_status_is_logged_by_its_name(int status, string name)
    {
        _hook.Status = status;
        var task = LogoutTools.SendMessageAsync(_hook.Url, "x");
        Assert.True(_runtime.RunUntil(() => task.IsCompleted, timeout: TimeSpan.FromSeconds(20)));
        // An error status is only logged; the task still completes without an exception.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("Failed to send message. Status code: " + name, _runtime.Capture.Messages[^1]);
    }

    [Fact]
    public void With_the_log_switch_off_the_post_is_made_and_nothing_is_logged()
    {
        // The switch silences the log lines only, so the webhook must still receive its one post.
        Debug.EnableLog = false;
        var task = LogoutTools.SendMessageAsync(_hook.Url, "quiet");
        Assert.True(_runtime.RunUntil(() => task.IsCompleted, timeout: TimeSpan.FromSeconds(20)));
        Assert.Single(_hook.Posts);
        Assert.Empty(_runtime.Capture.Messages);
    }

    [Fact]
    public void A_failed_exchange_ends_the_task_with_the_failure_and_reaches_no_caller_of_SendMessageLark()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there
        // and the connection is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var task = LogoutTools.SendMessageAsync($"http://127.0.0.1:{closedPort}/open-apis/bot/v2/hook/x", "x");
        Assert.True(_runtime.RunUntil(() => task.IsCompleted, timeout: TimeSpan.FromSeconds(20)));
        // Task.Exception is an AggregateException, so the real failure is its inner one.
        Assert.IsType<HttpRequestException>(task.Exception!.InnerException);
        Assert.DoesNotContain(_runtime.Capture.Messages, m => m.StartsWith("Failed to send") || m.StartsWith("Message sent"));

        // No webhook configured at all: the caller still returns normally.
        BuildSettings.Override(new PackageSettings());
        LogoutTools.SendMessageLark("no hook");
        // Runs the loop until the background work has ended, so that it does not outlast the test.
        Assert.True(_runtime.RunUntil(() => _runtime.MainQueue.OutstandingOperations == 0, timeout: TimeSpan.FromSeconds(20)));
    }
}
