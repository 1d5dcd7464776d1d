using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;

// The plainest .NET client of the update's files, for comparison with the player: a fresh process fetching the
// addresses of a list one at a time over one kept-alive connection, taking each body's MD5 and writing it to a
// file of its own. Prints the seconds from the first request to the last file written.
if (args.Length != 2)
{
    Console.Error.WriteLine("Usage: HttpLoopBench URL_LIST OUT_DIR");
    return 2;
}

var urls = File.ReadAllLines(args[0]).Where(u => u.Length > 0).ToArray();
var outDir = args[1];
Directory.CreateDirectory(outDir);
using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseCookies = false })
{
    Timeout = TimeSpan.FromSeconds(100),
};

var started = Stopwatch.GetTimestamp();
for (var i = 0; i < urls.Length; i++)
{
    using var response = await client.GetAsync(urls[i], HttpCompletionOption.ResponseHeadersRead);
    response.EnsureSuccessStatusCode();
    var body = await response.Content.ReadAsByteArrayAsync();
    _ = MD5.HashData(body);
    File.WriteAllBytes(Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture)), body);
}

Console.WriteLine(Stopwatch.GetElapsedTime(started).TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
return 0;
