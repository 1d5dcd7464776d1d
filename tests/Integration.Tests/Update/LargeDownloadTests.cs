/*
 * Downloads a 64 MiB file whose first answer is cut off, through a proxy that records the requests
 * and can strip range support, and checks whether the second attempt resumes or starts over. The
 * proxy is created first because the fixture needs its address, and it learns its target port once
 * the server is running.
 */
using System.Text.RegularExpressions;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class LargeDownloadTests
{
    private const int MiB = 1024 * 1024;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_large_file_broken_off_halfway_continues_where_it_stopped_and_comes_whole_from_a_server_without_ranges(bool ranges)
    {
        await using var proxy = new RecordingProxy { StripRanges = !ranges };
        await using var f = await UpdateFixture.StartAsync(o => o.PublicBaseAddress = proxy.BaseUrl);
        proxy.TargetPort = f.Server.BaseAddress.Port;
        var big = new byte[64 * MiB];
        new Random(7).NextBytes(big);
        var small = new byte[5000];
        f.Publish("1.0.3", new Dictionary<string, byte[]> { ["appres/big.bundle"] = big, ["appres/small.bundle"] = small });
        f.WritePackageList("1.0.2");
        var path = UpdateFixture.ResPath("1.0.3", "appres/big.bundle");
        f.Server.Faults.CutBody(path);

        using var client = f.Client();
        Assert.True(client.Check());
        Assert.True(client.Download());

        var requests = proxy.Requests(path);
        Assert.Equal(2, requests.Count);
        // The option m lets ^ match at the start of any header line, and i ignores case.
        Assert.DoesNotMatch("(?im)^Range:", requests[0].Head);
        if (ranges)
        {
            // What the server was asked for: the rest, from where the first answer stopped.
            var from = long.Parse(Regex.Match(requests[1].Head, @"(?im)^Range: bytes=(\d+)-\r?$").Groups[1].Value);
            // The answer was cut halfway, so the resume point is at most 32 MiB; the lower bound
            // shows that a real part of the first attempt was kept.
            Assert.InRange(from, 1 * MiB + 1, 32 * MiB);
            Assert.Matches("(?im)^If-Range: \"", requests[1].Head);
            // About 32 MiB remain from halfway; a full resend would take at least 64.
            Assert.True(requests[1].Connection.BytesDown < 40 * MiB, $"{requests[1].Connection.BytesDown} bytes in the second attempt");
        }
        else
        {
            Assert.DoesNotMatch("(?im)^Range:", requests[1].Head);
            Assert.True(requests[1].Connection.BytesDown >= 64 * MiB);
        }

        Assert.Equal(big, File.ReadAllBytes(Path.Combine(f.DownloadLocation, "appres/big.bundle")));
        Assert.Equal(
            $"version,1.0.3\nappres/big.bundle,{UpdateFixture.Md5(big)}\nappres/small.bundle,{UpdateFixture.Md5(small)}\n",
            f.ReadVersionFile());
        Assert.True(client.RunUntil(() => f.Server.Alerts.Count >= 1));
        Assert.Contains("Transferred a partial file", Assert.Single(f.Server.Alerts).Text);
        // Neither the partial file nor a temporary may outlive the finished download.
        Assert.Empty(Directory.GetFiles(f.DataDirectory, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(f.DownloadLocation, ".*", SearchOption.AllDirectories));
    }
}
