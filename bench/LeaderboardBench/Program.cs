using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Formats.Security;

// Signed leaderboard submissions as the client sends them (the common query string, its signature and the native
// token), from WORKERS concurrent senders over kept-alive connections. Each submission beats the stored best of
// one of the ROWS players of a board prefilled as bench/leaderboard.sh does it (player pre-i on level i % 999 + 1),
// so the board keeps its size. Prints "rate R" (accepted submissions per second) and fails on any other answer.
// Arguments: BASE_URL SIGNING_WORD TOKEN_SECRET_B64 ROWS COUNT WORKERS SCORE_BASE
const string Route = "/leaderboard/submit";
if (args.Length != 7)
{
    Console.Error.WriteLine("LeaderboardBench: usage: BASE_URL SIGNING_WORD TOKEN_SECRET_B64 ROWS COUNT WORKERS SCORE_BASE");
    return 2;
}

var (baseUrl, word, secret) = (args[0].TrimEnd('/'), args[1], Convert.FromBase64String(args[2]));
var (rows, count, workers) = (int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture));
var scoreBase = long.Parse(args[6], CultureInfo.InvariantCulture);
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers }) { Timeout = TimeSpan.FromSeconds(30) };
var next = -1;
var failures = 0;
string? firstFailure = null;

async Task Send(int n)
{
    var player = 1 + (int)((uint)(n * 2654435761u) % (uint)rows);
    var level = player % 999 + 1;
    var device = "pre-" + player.ToString(CultureInfo.InvariantCulture);
    var et = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300).ToString(CultureInfo.InvariantCulture);
    var nonce = Guid.NewGuid().ToString();
    var signed = $"{Route} 1.0.3 bench {device} {et} {nonce} {word}";
    var sign = Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(signed))).Replace('/', '_').Replace("=", string.Empty);
    var query = $"version_name=1.0.3&channel_name=bench&device_id={device}&platform=android&user_id=&yid=&game_version=1.0.3&base_version=1.0.3"
        + $"&nonce_str={nonce}&et={et}&sign={sign}&ngister={RequestToken.Make(Route, et, nonce, secret)}";
    var body = $"{{\"level\":{level},\"score\":{scoreBase + n},\"name\":\"Bench\"}}";
    using var content = new StringContent(body, Encoding.UTF8, "application/json");
    using var response = await http.PostAsync(baseUrl + Route + "?" + query, content);
    if (response.StatusCode != HttpStatusCode.OK)
    {
        Interlocked.Increment(ref failures);
        Interlocked.CompareExchange(ref firstFailure, $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}", null);
    }
}

async Task Worker()
{
    int n;
    while ((n = Interlocked.Increment(ref next)) < count)
    {
        await Send(n);
    }
}

var clock = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(Worker)));
var seconds = clock.Elapsed.TotalSeconds;
if (failures > 0)
{
    Console.Error.WriteLine($"LeaderboardBench: {failures} of {count} submissions were refused, the first: {firstFailure}");
    return 1;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rate {count / seconds:F1}"));
return 0;
