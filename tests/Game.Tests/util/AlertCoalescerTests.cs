namespace Game.Tests.Util;

public sealed class AlertCoalescerTests
{
    [Fact]
    public void One_alert_a_minute_per_file_and_cause_with_the_count_of_the_folded_ones()
    {
        var alerts = new AlertCoalescer();
        Assert.Equal("404", alerts.Offer("f1", "404", "404", now: 0));
        Assert.Null(alerts.Offer("f1", "404", "404", now: 1));
        Assert.Null(alerts.Offer("f1", "404", "404", now: 59.9));

        // Another cause or another file is its own alert.
        Assert.Equal("timeout", alerts.Offer("f1", "timeout", "timeout", now: 2));
        Assert.Equal("404", alerts.Offer("f2", "404", "404", now: 2));

        Assert.Equal("404（一分钟内同类报错共 3 次）", alerts.Offer("f1", "404", "404", now: 60));
        Assert.Null(alerts.Offer("f1", "404", "404", now: 61));
        Assert.Equal(new[] { "404（一分钟内同类报错又有 1 次，已恢复）" }, alerts.Resolve("f1"));

        // Resolved: the next failure of that file is posted at once again; nothing is owed for the others.
        Assert.Equal("404", alerts.Offer("f1", "404", "404", now: 62));
        Assert.Empty(alerts.Resolve("f2"));
    }
}
