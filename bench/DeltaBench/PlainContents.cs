using Formats.Bundles;
using Formats.Delta;

namespace DeltaBench;

/// <summary>What a served file holds before it is compressed and enciphered: the reference compressors' input.</summary>
internal static class PlainContents
{
    public static int Write(string contentKey, IEnumerable<string> files)
    {
        var key = BundleFormat.KeyBytes(contentKey);
        using var output = Console.OpenStandardOutput();
        foreach (var file in files)
        {
            output.Write(PlainForm.Open(File.ReadAllBytes(file), key));
        }

        return 0;
    }
}
