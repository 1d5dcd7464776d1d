using Engine;
using Engine.Loop;
using Formats.Bundles;
using Formats.Delta;
using Microsoft.Win32.SafeHandles;

namespace AssetBundleFramework;

/// <summary>
/// Unpacks a solid update pack while it arrives. A worker reads the pack's one compressed stream as the download
/// appends to the file, cuts it into its entries' payloads, and hands each entry the update wants to the thread
/// pool, a few at a time, to be rebuilt into its served file and checked against its listed digest. The update takes
/// the results as they are made (<see cref="TryTakeNext"/>), so a file the stream brings late holds up no other. A
/// stream that does not decode ends the unpacking: what it did not give comes as single files. Results the update has
/// not taken yet are held up to <see cref="HeldBytes"/>, so a fast link cannot fill the memory.
/// </summary>
internal sealed class SolidPackDecoder : IDisposable
{
    /// <summary>What <see cref="TryTakeNext"/> found.</summary>
    public enum Take
    {
        /// <summary>A result, given.</summary>
        Taken,

        /// <summary>None within the wait; more will come.</summary>
        NotYet,

        /// <summary>Every result has been given.</summary>
        Ended,
    }

    /// <summary>The served file of <paramref name="entry"/> made from its payload; none, with the reason, when it does not fit.</summary>
    public delegate byte[]? Builder(PackEntry entry, byte[] payload, out string? problem);

    private const long HeldBytes = 64L << 20;

    // How long the reader waits for the download to append more before it looks again.
    private const int ArrivalPollMs = 2;

    private readonly object _gate = new();
    // Results made and not taken yet, in the order they were made.
    private readonly Queue<(PackEntry Entry, byte[]? Bytes, string? Problem)> _done = new();
    private readonly List<Signal> _signals = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(Math.Max(1, Environment.ProcessorCount - 1));
    private readonly IReadOnlySet<PackEntry> _wanted;
    private readonly Builder _build;
    private long _held;
    private int _building;
    private bool _reading = true;
    private volatile bool _arrived;

    private SolidPackDecoder(IReadOnlySet<PackEntry> wanted, Builder build)
    {
        _wanted = wanted;
        _build = build;
    }

    /// <summary>Why the stream stopped before its last entry; none while it reads or once it read them all.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether every result the unpacking will give is in (the stream is read and every rebuild is done).</summary>
    public bool Finished
    {
        get
        {
            lock (_gate)
            {
                return !_reading && _building == 0;
            }
        }
    }

    /// <summary>
    /// Starts unpacking the pack at <paramref name="path"/>, whose payload stream begins at <paramref name="payloadStart"/>;
    /// <paramref name="entries"/> in the table's order, of which only <paramref name="wanted"/> are rebuilt.
    /// </summary>
    public static SolidPackDecoder Start(string path, long payloadStart, IReadOnlyList<PackEntry> entries, IReadOnlySet<PackEntry> wanted, Builder build)
    {
        var decoder = new SolidPackDecoder(wanted, build);
        _ = Task.Factory.StartNew(() => decoder.Read(path, payloadStart, entries), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return decoder;
    }

    /// <summary>The download has ended with the whole pack: the end of the file is the end of the pack.</summary>
    public void Arrived() => _arrived = true;

    /// <summary>
    /// The next result made: the entry, and its served file or none and why. Each is given once. Waits up to
    /// <paramref name="wait"/> for one (a frame's share of the main thread, rather than a whole frame).
    /// <see cref="Take.Ended"/> once every result has been given and no more will come.
    /// </summary>
    public Take TryTakeNext(TimeSpan wait, out PackEntry? entry, out byte[]? bytes, out string? problem)
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            while (true)
            {
                if (_done.TryDequeue(out var result))
                {
                    _held -= result.Entry.Size;
                    Monitor.PulseAll(_gate);
                    (entry, bytes, problem) = result;
                    return Take.Taken;
                }

                (entry, bytes, problem) = (null, null, null);
                if ((!_reading && _building == 0) || _stop.IsCancellationRequested)
                {
                    return Take.Ended;
                }

                var left = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), until);
                if (left <= TimeSpan.Zero)
                {
                    return Take.NotYet;
                }

                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>An operation done once a result is in or the unpacking has finished.</summary>
    public EngineOperation WhenAnyReady(EngineRuntime runtime)
    {
        var signal = new Signal(runtime.MainQueue);
        lock (_gate)
        {
            if (_done.Count > 0 || (!_reading && _building == 0))
            {
                signal.Complete();
            }
            else
            {
                _signals.Add(signal);
            }
        }

        return signal;
    }

    /// <summary>Stops reading; rebuilds under way end on their own and their results are dropped.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    private void Read(string path, long payloadStart, IReadOnlyList<PackEntry> entries)
    {
        string? failure = "the unpacking stopped";
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var input = new ArrivingFileStream(file, payloadStart, () => _arrived, _stop.Token);
            using var content = Zstd.SolidReader(input);
            long position = 0;
            foreach (var entry in entries)
            {
                Skip(content, entry.Offset - position);
                position = entry.Offset + entry.Length;
                if (!_wanted.Contains(entry) || entry.Length > Array.MaxLength)
                {
                    Skip(content, entry.Length);
                    continue;
                }

                var payload = GC.AllocateUninitializedArray<byte>((int)entry.Length);
                content.ReadExactly(payload);
                WaitForRoom(entry);
                _slots.Wait(_stop.Token);
                lock (_gate)
                {
                    _building++;
                    _held += entry.Size;
                }

                ThreadPool.UnsafeQueueUserWorkItem(_ => BuildOne(entry, payload), null);
            }

            failure = null;
        }
        catch (OperationCanceledException)
        {
            failure = "the unpacking was stopped";
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged stream, a file taken away: the reason goes with the end.
            failure = ex.Message;
        }
        finally
        {
            // However the reading ended, the update waiting for its files hears that it is over.
            lock (_gate)
            {
                Failure = failure;
                _reading = false;
                SignalAll();
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void BuildOne(PackEntry entry, byte[] payload)
    {
        byte[]? bytes = null;
        string? problem = null;
        try
        {
            bytes = _stop.IsCancellationRequested ? null : _build(entry, payload, out problem);
            problem ??= bytes is null ? "it could not be rebuilt" : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = ex.Message;
        }
        finally
        {
            _slots.Release();
        }

        lock (_gate)
        {
            _done.Enqueue((entry, bytes, problem));
            _building--;
            SignalAll();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Holds the reader back while enough results are being made or wait for the update. The update takes any result
    /// made, and the ones being made finish by themselves, so the room always comes.
    /// </summary>
    private void WaitForRoom(PackEntry next)
    {
        lock (_gate)
        {
            while (_held > 0 && _held + next.Size > HeldBytes)
            {
                _stop.Token.ThrowIfCancellationRequested();
                Monitor.Wait(_gate, 100);
            }
        }
    }

    private void SignalAll()
    {
        if (_done.Count == 0 && (_reading || _building > 0))
        {
            return;
        }

        foreach (var signal in _signals)
        {
            signal.Complete();
        }

        _signals.Clear();
    }

    private static void Skip(Stream content, long count)
    {
        if (count < 0)
        {
            throw new InvalidDataException("The pack's entries overlap.");
        }

        Span<byte> sink = stackalloc byte[4096];
        while (count > 0)
        {
            var n = content.Read(sink[..(int)Math.Min(sink.Length, count)]);
            if (n == 0)
            {
                throw new InvalidDataException("The pack's stream ends before its last entry.");
            }

            count -= n;
        }
    }

    private sealed class Signal : EngineOperation
    {
        public Signal(MainThreadQueue queue)
            : base(queue)
        {
        }

        public void Complete() => CompleteFromAnyThread();
    }

    /// <summary>
    /// The pack file from a position on, read while the download appends to it: at the current end a read waits for
    /// more, until the download has ended (then the end is the end) or the reading is stopped.
    /// </summary>
    private sealed class ArrivingFileStream : Stream
    {
        private readonly SafeFileHandle _file;
        private readonly Func<bool> _arrived;
        private readonly CancellationToken _stop;
        private long _position;

        public ArrivingFileStream(SafeFileHandle file, long position, Func<bool> arrived, CancellationToken stop)
        {
            _file = file;
            _position = position;
            _arrived = arrived;
            _stop = stop;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (true)
            {
                _stop.ThrowIfCancellationRequested();

                // Asked before the read: once the download has ended, a read that finds nothing is at the real end.
                var ended = _arrived();
                var n = RandomAccess.Read(_file, buffer, _position);
                if (n > 0)
                {
                    _position += n;
                    return n;
                }

                if (ended || buffer.IsEmpty)
                {
                    return 0;
                }

                _stop.WaitHandle.WaitOne(ArrivalPollMs);
            }
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
