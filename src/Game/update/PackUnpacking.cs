using Formats.Delta;

namespace AssetBundleFramework;

/// <summary>Where the unpacking of one update pack stands: its table once read, the next file of the update list, what it lacked.</summary>
internal sealed class PackUnpacking : IDisposable
{
    public PackUnpacking(string file, int next)
    {
        File = file;
        Next = next;
    }

    public string File { get; }

    public UpdatePackFile? Reader { get; private set; }

    /// <summary>The unpacking of a solid pack's stream, once started.</summary>
    public SolidPackDecoder? Decoder { get; set; }

    /// <summary>Whether the line saying the solid stream broke off has been written.</summary>
    public bool BreakLogged { get; set; }

    /// <summary>The pack's entries by path (the first of a path counts); only paths of the update list are looked up.</summary>
    public Dictionary<string, PackEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>A solid pack: the position in the update list of each entry its decoder rebuilds.</summary>
    public Dictionary<PackEntry, int> Positions { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>A solid pack: the positions its decoder has given a result for, usable or not.</summary>
    public HashSet<int> Given { get; } = new();

    /// <summary>
    /// The position in the update list of the next file to look for in the pack; for a solid pack, the first one it
    /// was asked for, until every result is in.
    /// </summary>
    public int Next { get; set; }

    public int Missing { get; set; }

    /// <summary>The pack cannot be read at all.</summary>
    public bool Failed { get; set; }

    /// <summary>Storing failed: the update has stopped.</summary>
    public bool Stopped { get; set; }

    public void Open(UpdatePackFile? reader)
    {
        Reader = reader;
        Entries.Clear();
        foreach (var entry in reader?.Entries ?? Array.Empty<PackEntry>())
        {
            Entries.TryAdd(entry.Path, entry);
        }
    }

    public void Dispose()
    {
        Decoder?.Dispose();
        Decoder = null;
        Reader?.Dispose();
        Reader = null;
    }
}
