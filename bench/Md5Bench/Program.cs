using System.Diagnostics;
using System.Globalization;
using QNModel;

// Hashes one file with the launcher's digest helper and prints the digest and the best throughput of a few
// runs: "<md5> <bytes> <seconds>". The page cache is warmed by the caller.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Md5Bench FILE [RUNS]");
    return 2;
}

var path = args[0];
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var length = new FileInfo(path).Length;
string digest = MD5Helper.FileMD5(path);
var best = double.MaxValue;
for (var i = 0; i < runs; i++)
{
    var watch = Stopwatch.StartNew();
    digest = MD5Helper.FileMD5(path);
    best = Math.Min(best, watch.Elapsed.TotalSeconds);
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{digest} {length} {best:F4}"));
return 0;
