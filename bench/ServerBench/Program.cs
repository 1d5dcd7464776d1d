using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Formats.Security;

// Signed version requests (GET /u3dupdate) as the client sends them: the common query string, its signature and the
// native token, each with a fresh nonce and, from DEVICE_BASE on, a device of its own, so that every request is a new
// distinct device to count. The requests are signed before the clock starts, then sent from WORKERS concurrent
// senders over kept-alive connections (one each). Prints "rate R" (answered requests per second); any answer but 200
// fails the run.
// Arguments: BASE_URL SIGNING_WORD TOKEN_SECRET_B64 COUNT WORKERS DEVICE_BASE
const string Route = "/u3dupdate";
if (args.Length != 6)
{
    Console.Error.WriteLine("ServerBench: usage: BASE_URL SIGNING_WORD TOKEN_SECRET_B64 COUNT WORKERS DEVICE_BASE");
    return 2;
}

var (baseUrl, word, secret) = (args[0].TrimEnd('/'), args[1], Convert.FromBase64String(args[2]));
var (count, workers) = (int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
var deviceBase = long.Parse(args[5], CultureInfo.InvariantCulture);

var et = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300).ToString(CultureInfo.InvariantCulture);
var urls = new string[count];
for (var n = 0; n < count; n++)
{
    var device = "bench-" + (deviceBase + n).ToString(CultureInfo.InvariantCulture);
    var nonce = Guid.NewGuid().ToString();
    var signed = $"{Route} 1.0.3 bench {device} {et} {nonce} {word}";
    var sign = Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(signed))).Replace('/', '_').Replace("=", string.Empty);
    urls[n] = baseUrl + Route + $"?version_name=1.0.3&channel_name=bench&device_id={device}&platform=android&user_id=&yid=&game_version=1.0.3&base_version=1.0.3"
        + $"&nonce_str={nonce}&et={et}&sign={sign}&ngister={RequestToken.Make(Route, et, nonce, secret)}";
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
{
    Timeout = TimeSpan.FromSeconds(30),
};
var next = -1;
var failures = 0;
string? firstFailure = null;

async Task Worker()
{
    int n;
    while ((n = Interlocked.Increment(ref next)) < count)
    {
        using var response = await http.GetAsync(urls[n], HttpCompletionOption.ResponseContentRead);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Interlocked.Increment(ref failures);
            Interlocked.CompareExchange(ref firstFailure, $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}", null);
        }
    }
}

var clock = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(Worker)));
var seconds = clock.Elapsed.TotalSeconds;
if (failures > 0)
{
    Console.Error.WriteLine($"ServerBench: {failures} of {count} requests were refused, the first: {firstFailure}");
    return 1;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rate {count / seconds:F1}"));
return 0;
