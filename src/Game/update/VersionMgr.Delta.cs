using System.Collections;
using System.Text;
using Engine.Loop;
using Engine.Web;
using Formats.Bundles;
using Formats.Delta;
using Formats.Storage;

namespace AssetBundleFramework;

/// <summary>
/// How the update moves only changed bytes, in few requests. Beside a version's files the server may publish an
/// update pack (one file holding many changed files, or their patches) and a patch index (which old copy a patch
/// turns into which new file). Before the downloads start, the update takes one pack when it needs enough of it,
/// then, when some changed file has a copy on the device, reads the patch index once; each file is then fetched as
/// a patch where one exists, else whole. Everything is checked against the listed digest before it replaces
/// anything, and anything that does not fit falls back to the whole file, with a warning line. The order of the
/// files, the version file and the progress stay those of the plain update; so does one request at a time.
/// </summary>
public partial class VersionMgr
{
    private const string DeltaFolder = "_delta/";
    private const string PatchIndexName = "index.txt";

    // Fewer changed files than this are fetched one by one: the pack list would cost as many requests as it saves.
    private const int PackMinFiles = 3;

    // Pack entries up to this size are unpacked on the main thread, in slices of at most this many milliseconds.
    private const long SmallEntryBytes = 256 * 1024;
    private const double UnpackSliceMs = 8;

    // A pack that keeps failing gives way to single files after this many attempts.
    private const int PackAttempts = 4;

    // Path to digest of the copies below the download location that the digest comparison found out of date.
    private readonly Dictionary<string, string> currentCopies = new(StringComparer.Ordinal);

    // Positions in the update list of the files a pack has stored; the download chain passes over them.
    private readonly HashSet<int> storedFromPack = new();

    // Paths whose patch failed in this update: they come whole.
    private readonly HashSet<string> patchRefused = new(StringComparer.Ordinal);

    private DeltaIndex? deltaIndex;

    // The patch the chain is fetching for the file at _downloadIndex; none while it fetches the whole file.
    private DeltaPatch? chainPatch;

    // For each position of the update list, its position in the list announced to the reading ahead (-1: stored).
    private int[]? upcomingPosition;

    private byte[]? contentKeyBytes;

    private static string DeltaUrl(string name) => GameDefine.ResURL + DeltaFolder + name;

    // The content key's bytes, for patches of bundles; none when the build has no usable key (a bundle's patch then fails and the file comes whole).
    private byte[]? ContentKey
    {
        get
        {
            if (contentKeyBytes is null && BuildSettings.Find(Formats.Settings.SettingKeys.ContentKey) is { } text && BundleWriter.IsValidContentKey(text))
            {
                contentKeyBytes = BundleFormat.KeyBytes(text);
            }

            return contentKeyBytes;
        }
    }

    /// <summary>Fetches the pack list and a pack, then the patch index, as far as they pay; then starts the downloads.</summary>
    private IEnumerator PrepareChangedBytes()
    {
        storedFromPack.Clear();
        patchRefused.Clear();
        deltaIndex = null;
        chainPatch = null;
        var stopped = false;
        if (listNeedUpdate.Count >= PackMinFiles)
        {
            // A pack's bundles are rebuilt as it arrives: the compressor is made ready while the request is on its way.
            ThreadPool.UnsafeQueueUserWorkItem(_ => Zstd.WarmUp(), null);
            storedFiles.QuickRounds = true;

            // The pack's names are fixed, so it is asked for at once rather than after the pack list: one round trip
            // less. The one from the recorded version holds just what changed since; the first-install pack holds
            // every listed file, worth it only when most of them are wanted.
            var tried = false;
            if (downLocalResVersion is { Length: > 0 } recorded && recorded != RecheckVersion && ContainedPath.Problem(DeltaFolder + PackList.FromPackName(recorded)) is null)
            {
                tried = true;
                var found = false;
                foreach (var step in TakePack(PackList.FromPackName(recorded), () => stopped = true, () => found = true))
                {
                    yield return step;
                }

                tried = found;
            }

            if (!tried && !stopped && listNeedUpdate.Count * 2 >= listFile.Count)
            {
                foreach (var step in TakePack(PackList.FullPackName, () => stopped = true, () => { }))
                {
                    yield return step;
                }
            }
        }

        storedFiles.QuickRounds = false;
        if (stopped)
        {
            yield break;
        }

        if (PatchMayServe())
        {
            foreach (var step in FetchDeltaText(PatchIndexName, text => deltaIndex = DeltaIndex.Parse(text)))
            {
                yield return step;
            }
        }

        upcoming = null;
        DownloadUpdateFiles(_downloadIndex, -1);
    }

    /// <summary>Whether a file still to come has a current copy a patch could start from.</summary>
    private bool PatchMayServe()
    {
        for (var i = 0; i < listNeedUpdate.Count; i++)
        {
            if (!storedFromPack.Contains(i) && currentCopies.ContainsKey(listNeedUpdate[i].res_path!))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// One small request for a text of the version's delta folder; <paramref name="read"/> gets it. A missing or
    /// unreadable text is no error: the update goes on without it (a warning unless the server simply has none).
    /// </summary>
    private IEnumerable<object?> FetchDeltaText(string name, Action<string> read)
    {
        var partial = new PartialDownloadFile(PartialLocation, DeltaFolder + name);
        foreach (var step in m_DownloadMgr.FetchOptional(DeltaUrl(name), partial, download =>
        {
            if (!download.IsSuccess)
            {
                if (download.ResponseCode is not (404 or 410))
                {
                    Log.Warning($"The {name} of the update could not be fetched ({download.Error}); the files come one by one, whole.");
                }

                return;
            }

            try
            {
                var text = download.Data is { } data ? Encoding.UTF8.GetString(data) : File.ReadAllText(download.FilePath!);
                read(text);
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or ArgumentException)
            {
                Log.Warning($"The {name} of the update cannot be read ({ex.Message}); the files come one by one, whole.");
            }
            finally
            {
                download.PartialFile.Discard();
            }
        }))
        {
            yield return step;
        }
    }

    /// <summary>
    /// Downloads the pack <paramref name="file"/> (a large one streams to disk and resumes by range; failures pause as
    /// a file's do) and stores every file of the update it holds true to its listed digest, in the update's order,
    /// each as soon as its bytes have arrived. <paramref name="found"/> is called unless the server has no such pack.
    /// </summary>
    private IEnumerable<object?> TakePack(string file, Action stop, Action found)
    {
        var partial = new PartialDownloadFile(PartialLocation, DeltaFolder + file);
        var url = DeltaUrl(file);
        var packBackoff = new RetryBackoff(m_DownloadMgr.Runtime.Random);
        var unpacking = new PackUnpacking(file, _downloadIndex);
        for (var attempt = 1; attempt <= PackAttempts; attempt++)
        {
            if (attempt > 1)
            {
                foreach (var wait in OutsideClock.Pause(m_DownloadMgr.Runtime, packBackoff.NextDelay()))
                {
                    yield return wait;
                }
            }

            // A retry may start the file over: its table is read again from what this attempt writes.
            unpacking.Dispose();
            // Always into the partial file, however small: it is unpacked from there while it arrives.
            using var download = ResumableDownload.Start(m_DownloadMgr.Runtime, url, partial, DownloadMgr.DownloadTimeoutSeconds, memoryLimit: 0, missingIsNormal: true);

            // Files whose bytes are in are stored while the rest arrives.
            while (!download.IsDone)
            {
                if (!unpacking.Failed)
                {
                    foreach (var step in UnpackArrived(unpacking, partial, null, complete: false, stop))
                    {
                        yield return step;
                    }

                    if (unpacking.Stopped)
                    {
                        yield break;
                    }
                }

                // A look each frame; the host waits for the download meanwhile rather than racing its frames.
                yield return download.IsDone ? Wait.Queued : Wait.Frame;
            }

            if (download.StoreError is { } storeError)
            {
                // The disk, not the network: single files would meet the same.
                unpacking.Dispose();
                StoreFailed(partial.DataPath, storeError);
                stop();
                yield break;
            }

            if (download.ResponseCode is 404 or 410)
            {
                unpacking.Dispose();
                yield break;
            }

            found();
            if (!download.IsSuccess)
            {
                continue;
            }

            // The whole pack is in: read from what the download ended with (memory or the complete file). A solid
            // pack's decoder goes on from where it is: the end of the file is now the end of its stream.
            var data = download.Data;
            if (unpacking.Decoder is { } decoder && data is null)
            {
                decoder.Arrived();
            }
            else
            {
                unpacking.Dispose();
            }

            foreach (var step in UnpackArrived(unpacking, partial, data, complete: true, stop))
            {
                yield return step;
            }

            unpacking.Dispose();
            partial.Discard();
            if (unpacking.Missing > 0 && Debug.EnableLog)
            {
                Debug.Log($"{unpacking.Missing} file(s) of the update are not in the pack {file}; they come one by one.");
            }

            yield break;
        }

        unpacking.Dispose();
        Log.Warning($"The update pack {file} could not be downloaded; the files it did not bring come one by one.");
    }

    /// <summary>
    /// Stores the files of the update, from the pack's next one on, whose bytes have arrived; with
    /// <paramref name="complete"/> every one the pack holds. A file that does not fit is left for the chain.
    /// </summary>
    private IEnumerable<object?> UnpackArrived(PackUnpacking unpacking, PartialDownloadFile partial, byte[]? data, bool complete, Action stop)
    {
        if (unpacking.Reader is null)
        {
            try
            {
                unpacking.Open(data is not null ? UpdatePackFile.Open(data) : UpdatePackFile.TryOpen(partial.DataPath));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or FormatException)
            {
                // A table that does not read is the pack's fault, not the link's: no file of it is taken.
                Log.Warning($"The update pack {unpacking.File} cannot be read ({ex.Message}); the files come one by one.");
                unpacking.Failed = true;
                yield break;
            }

            if (unpacking.Reader is null)
            {
                yield break;
            }
        }

        var pack = unpacking.Reader;
        var n = listNeedUpdate.Count;
        if (pack.Solid && unpacking.Decoder is null)
        {
            if (data is not null)
            {
                // Packs are always downloaded into their file, which is where a solid stream is read from.
                Log.Warning($"The update pack {unpacking.File} is solid but not in its file; the files come one by one.");
                unpacking.Failed = true;
                yield break;
            }

            unpacking.Decoder = StartSolidUnpacking(unpacking, partial.DataPath);
        }

        if (unpacking.Decoder is { } solid)
        {
            if (complete)
            {
                solid.Arrived();
            }

            foreach (var step in StoreSolidResults(unpacking, partial, solid, complete, stop))
            {
                yield return step;
            }

            yield break;
        }

        var slice = System.Diagnostics.Stopwatch.GetTimestamp();
        for (; unpacking.Next < n; unpacking.Next++)
        {
            var i = unpacking.Next;
            var item = listNeedUpdate[i];
            if (!unpacking.Entries.TryGetValue(item.res_path!, out var entry) || !string.Equals(entry.ToMd5, item.res_md5, StringComparison.Ordinal))
            {
                unpacking.Missing++;
                continue;
            }

            if (!pack.Holds(entry))
            {
                if (!complete)
                {
                    yield break;
                }

                Log.Warning($"The file {item.res_path} lies beyond the end of the update pack {unpacking.File}; it comes on its own.");
                continue;
            }

            UpdateProgress.Set(0.4f + (storedFromPack.Count * 0.2f) / n);
            var local = DownloadConfig.downLoadPath + "/" + item.res_path;
            var from = currentCopies.GetValueOrDefault(item.res_path!);
            if (Debug.EnableLog)
            {
                Debug.Log("Unpack " + item.res_path + " from " + unpacking.File);
            }

            byte[]? bytes = null;
            string? problem = null;
            if (entry.Kind == PackEntryKind.Patch || entry.Size > SmallEntryBytes)
            {
                // Rebuilding or checking a large file takes a while: off the main thread, which keeps drawing.
                var work = BackgroundWork.Run(m_DownloadMgr.Runtime, () => bytes = Unpack(pack, entry, item.res_md5!, local, from, out problem));
                yield return work;
                problem ??= work.Error?.Message;
                slice = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            else
            {
                // A small file costs less than a hand-over to another thread; a run of them takes a frame's share.
                if (System.Diagnostics.Stopwatch.GetElapsedTime(slice).TotalMilliseconds > UnpackSliceMs)
                {
                    yield return Wait.Frame;
                    slice = System.Diagnostics.Stopwatch.GetTimestamp();
                }

                bytes = Unpack(pack, entry, item.res_md5!, local, from, out problem);
            }

            if (bytes is null)
            {
                Log.Warning($"The file {item.res_path} of the update pack {unpacking.File} cannot be used ({problem}); it comes on its own.");
                continue;
            }

            var stored = StoreFromPack(unpacking, partial, i, local, bytes, stop);
            bytes = null;
            if (!stored)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Stores the files a solid pack's decoder has rebuilt, in the order they are made rather than the list's, so that
    /// a file the stream brings late holds up none of the others (the progress counts files, whatever their order).
    /// The main thread waits for the next one within its share of the frame rather than a frame. With
    /// <paramref name="complete"/> it goes on until the decoder has given everything; once it has, the files of the
    /// update the pack did not bring are counted, and come as single files.
    /// </summary>
    private IEnumerable<object?> StoreSolidResults(PackUnpacking unpacking, PartialDownloadFile partial, SolidPackDecoder decoder, bool complete, Action stop)
    {
        var n = listNeedUpdate.Count;
        if (unpacking.Next >= n)
        {
            yield break;
        }

        var slice = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            var share = UnpackSliceMs - System.Diagnostics.Stopwatch.GetElapsedTime(slice).TotalMilliseconds;
            if (share <= 0)
            {
                yield return Wait.Frame;
                slice = System.Diagnostics.Stopwatch.GetTimestamp();
                share = UnpackSliceMs;
            }

            var take = decoder.TryTakeNext(TimeSpan.FromMilliseconds(share), out var entry, out var built, out var why);
            if (take == SolidPackDecoder.Take.Ended)
            {
                break;
            }

            if (take == SolidPackDecoder.Take.NotYet)
            {
                if (!complete)
                {
                    yield break;
                }

                yield return decoder.WhenAnyReady(m_DownloadMgr.Runtime);
                slice = System.Diagnostics.Stopwatch.GetTimestamp();
                continue;
            }

            var i = unpacking.Positions[entry!];
            var item = listNeedUpdate[i];
            unpacking.Given.Add(i);
            if (built is null)
            {
                Log.Warning($"The file {item.res_path} of the update pack {unpacking.File} cannot be used ({why}); it comes on its own.");
                continue;
            }

            UpdateProgress.Set(0.4f + (storedFromPack.Count * 0.2f) / n);
            if (Debug.EnableLog)
            {
                Debug.Log("Unpack " + item.res_path + " from " + unpacking.File);
            }

            if (!StoreFromPack(unpacking, partial, i, DownloadConfig.downLoadPath + "/" + item.res_path, built, stop))
            {
                yield break;
            }
        }

        // Every result is in: what the decoder never gave, the pack lacks, or its stream broke off (or ended) first.
        var asked = new HashSet<int>(unpacking.Positions.Values);
        for (var i = unpacking.Next; i < n; i++)
        {
            if (storedFromPack.Contains(i) || unpacking.Given.Contains(i))
            {
                continue;
            }

            if (asked.Contains(i) && !unpacking.BreakLogged)
            {
                unpacking.BreakLogged = true;
                Log.Warning($"The update pack {unpacking.File} cannot be read on from {listNeedUpdate[i].res_path} ({decoder.Failure ?? "it ends early"}); the files it did not bring come one by one.");
            }

            unpacking.Missing++;
        }

        unpacking.Next = n;
    }

    /// <summary>
    /// Stores the file at <paramref name="index"/> of the update that a pack gave and counts it done; false, with the
    /// unpacking and the update stopped, when it cannot be stored (the disk, which single files would meet too).
    /// </summary>
    private bool StoreFromPack(PackUnpacking unpacking, PartialDownloadFile partial, int index, string local, byte[] bytes, Action stop)
    {
        if (!StoreRebuiltFile(local, bytes))
        {
            unpacking.Stopped = true;
            unpacking.Dispose();
            partial.Discard();
            stop();
            return false;
        }

        storedFromPack.Add(index);
        FileSucceeded(listNeedUpdate[index]);
        return true;
    }

    /// <summary>
    /// Stores a file a patch or pack gave. A copy in place is replaced only by renaming the new file, written and
    /// flushed beside it, over it: a process killed at any moment leaves the old copy or the new one. A copy kept
    /// for going back is copied aside first rather than moved, so the place is never empty.
    /// </summary>
    private bool StoreRebuiltFile(string path, byte[] content)
    {
        if (!File.Exists(path))
        {
            return WriteUpdateFileToDisk(path, content);
        }

        try
        {
            DownloadStorage.CheckContained(DownloadConfig.downLoadPath, path);
            KeepReplacedFile(path, copy: true);
            AtomicFile.WriteAllBytes(path, content);
            storedFiles.Add(path, DownloadConfig.downLoadPath, content.Length);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError("write download file to disk exception " + ex.Message);
            StoreFailed(path, ex);
            return false;
        }
    }

    /// <summary>The served file an entry of a pack gives, checked against <paramref name="toMd5"/>; none, with the reason, when it does not fit.</summary>
    private byte[]? Unpack(UpdatePackFile pack, PackEntry entry, string toMd5, string local, string? currentMd5, out string? problem)
    {
        try
        {
            return RebuildEntry(entry, pack.Payload(entry), toMd5, local, currentMd5, ContentKey, out problem);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The served file a pack entry's <paramref name="payload"/> gives: the file itself, its plain content rebuilt by
    /// its form, or a patch applied to the current copy at <paramref name="local"/>; checked against
    /// <paramref name="toMd5"/>. None, with the reason, when it does not fit. Runs on any thread.
    /// </summary>
    private static byte[]? RebuildEntry(PackEntry entry, byte[] payload, string toMd5, string local, string? currentMd5, byte[]? key, out string? problem)
    {
        switch (entry.Kind)
        {
            case PackEntryKind.Whole:
                var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(payload));
                problem = string.Equals(md5, toMd5, StringComparison.Ordinal) ? null : $"its digest is {md5}, not {toMd5}";
                return problem is null ? payload : null;
            case PackEntryKind.Plain:
                if (entry.Form != PlainForm.Raw && key is null)
                {
                    problem = "this build has no content key to rebuild it with";
                    return null;
                }

                try
                {
                    return PatchRebuild.Rebuild(payload, entry.Form, toMd5, key ?? [], out problem);
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
                {
                    problem = ex.Message;
                    return null;
                }

            default:
                if (entry.FromMd5 is not { Length: > 0 } fromMd5 || !string.Equals(fromMd5, currentMd5, StringComparison.Ordinal))
                {
                    problem = "it is a patch from a copy this device does not hold";
                    return null;
                }

                return PatchRebuild.Run(local, fromMd5, payload, entry.Form, toMd5, key ?? [], out problem);
        }
    }

    /// <summary>
    /// Starts unpacking a solid pack: the entries the rest of the update wants (by path and listed digest, not yet
    /// stored) are rebuilt as the stream brings them; the others are read past.
    /// </summary>
    private SolidPackDecoder StartSolidUnpacking(PackUnpacking unpacking, string packPath)
    {
        var wanted = new HashSet<PackEntry>(ReferenceEqualityComparer.Instance);
        var targets = new Dictionary<PackEntry, (string Local, string? From)>(ReferenceEqualityComparer.Instance);
        unpacking.Positions.Clear();
        for (var i = unpacking.Next; i < listNeedUpdate.Count; i++)
        {
            var item = listNeedUpdate[i];
            // A file an earlier attempt gave (stored, or found unusable) is not asked for again.
            if (!storedFromPack.Contains(i) && !unpacking.Given.Contains(i) && unpacking.Entries.TryGetValue(item.res_path!, out var entry) && string.Equals(entry.ToMd5, item.res_md5, StringComparison.Ordinal))
            {
                wanted.Add(entry);
                unpacking.Positions[entry] = i;
                targets[entry] = (DownloadConfig.downLoadPath + "/" + item.res_path, currentCopies.GetValueOrDefault(item.res_path!));
            }
        }

        var key = ContentKey;
        var pack = unpacking.Reader!;
        return SolidPackDecoder.Start(packPath, pack.PayloadStart, pack.Entries, wanted, (PackEntry entry, byte[] payload, out string? problem) =>
        {
            var (local, from) = targets[entry];
            return RebuildEntry(entry, payload, entry.ToMd5, local, from, key, out problem);
        });
    }

    /// <summary>
    /// How many files of the update are stored before the one at <paramref name="index"/> is: those before it, and
    /// those after it a pack stored already. Without a pack that is its position, as the progress always counted.
    /// </summary>
    private int FilesDoneBefore(int index)
    {
        var done = index;
        foreach (var stored in storedFromPack)
        {
            if (stored >= index)
            {
                done++;
            }
        }

        return done;
    }

    /// <summary>The patch the index names for the file at <paramref name="item"/> from its current copy; none for the whole file.</summary>
    private DeltaPatch? PatchFor(ResItem item)
    {
        if (deltaIndex is null || repairing || patchRefused.Contains(item.res_path!) || !currentCopies.TryGetValue(item.res_path!, out var from))
        {
            return null;
        }

        var patch = deltaIndex.Find(item.res_path!, from, item.res_md5!);
        return patch is not null && ContainedPath.Problem(DeltaFolder + patch.FileName) is null ? patch : null;
    }

    /// <summary>Where the chain fetches the file at <paramref name="item"/> from: its patch, else the file itself.</summary>
    private (string Url, string PartialKey) SourceOf(ResItem item, DeltaPatch? patch) =>
        patch is null ? (item.res_url!, item.res_path!) : (DeltaUrl(patch.FileName), DeltaFolder + patch.FileName);

    /// <summary>The patch failed: the whole file is fetched instead, at once.</summary>
    private void RefusePatch(ResItem item, string why)
    {
        Log.Warning($"The patch of {item.res_path} cannot be used ({why}); the whole file is downloaded instead.");
        patchRefused.Add(item.res_path!);
        chainPatch = null;
        upcoming = null;
        DownloadUpdateFiles(_downloadIndex, -1);
    }

    /// <summary>A patch for the file at <see cref="_downloadIndex"/> arrived (or failed): checked, applied, stored.</summary>
    private void OnPatchDownloaded(ResumableDownload? download, DeltaPatch patch)
    {
        var item = listNeedUpdate[_downloadIndex];
        if (download is null)
        {
            RefusePatch(item, "it could not be downloaded");
            return;
        }

        if (download.StoreError is { } storing)
        {
            Debug.LogError("write download file to disk exception " + storing.Message);
            m_DownloadMgr.ReadAhead(null, 0);
            StoreFailed(download.PartialFile.DataPath, storing);
            return;
        }

        if (!string.Equals(download.ReceivedMd5, patch.PatchMd5, StringComparison.Ordinal) || download.Length != patch.Size)
        {
            download.PartialFile.Discard();
            RefusePatch(item, $"it has digest {download.ReceivedMd5} and {download.Length} bytes, not {patch.PatchMd5} and {patch.Size}");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = download.Data ?? File.ReadAllBytes(download.FilePath!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RefusePatch(item, "it cannot be read back: " + ex.Message);
            return;
        }
        finally
        {
            download.PartialFile.Discard();
        }

        m_DownloadMgr.StartRoutine(ApplyPatch(item, patch, bytes));
    }

    /// <summary>Rebuilds the new file off the main thread, then stores it as a download (replaced through a temporary file).</summary>
    private IEnumerator ApplyPatch(ResItem item, DeltaPatch patch, byte[] patchBytes)
    {
        var local = DownloadConfig.downLoadPath + "/" + item.res_path;
        if (Debug.EnableLog)
        {
            Debug.Log("Apply patch " + patch.FileName + " to " + local);
        }

        byte[]? rebuilt = null;
        string? problem = null;
        var key = ContentKey ?? [];
        var work = BackgroundWork.Run(m_DownloadMgr.Runtime, () => rebuilt = PatchRebuild.Run(local, patch.FromMd5, patchBytes, patch.Form, item.res_md5!, key, out problem));
        yield return work;
        if (rebuilt is null)
        {
            RefusePatch(item, problem ?? work.Error?.Message ?? "it could not be applied");
            yield break;
        }

        var stored = StoreRebuiltFile(local, rebuilt);
        rebuilt = null;
        if (!stored)
        {
            m_DownloadMgr.ReadAhead(null, 0);
            yield break;
        }

        chainPatch = null;
        FileSucceeded(item);
        _downloadIndex = _downloadIndex + 1;
        DownloadUpdateFiles(_downloadIndex, -1);
    }
}
