/*
 * Drives the benchmark one frame at a time and reports how board frames compare with title frames.
 * OnFrame, called at a frame's end, works out what the thread spent since the previous call and
 * passes it to Step, a state machine that drops warm-up and opening frames, records the others by
 * round and frame, and switches screens between phases. When the last round ends, Step asks the
 * app to quit, and Report can then turn the arrays into percentiles, averages and a ratio.
 */
using System.Globalization;
using Engine;
using GameHot;
using GameHot.Rules;
using GameHot.Screens;

namespace FrameBench;

/// <summary>The rounds of one run: title frames, then board frames, recorded into arrays made up front.</summary>
internal sealed class BenchSession
{
    private const int Warmup = 90;

    private readonly EngineRuntime _runtime;
    private readonly GameEntry _entry;
    private readonly int _rounds;
    private readonly int _frames;
    /// <summary>
    /// Indexed by round, then by frame. Filling arrays that already exist keeps the recording
    /// itself from allocating on the measured thread.
    /// </summary>
    private readonly long[][] _titleCpu;
    private readonly long[][] _titleBytes;
    private readonly long[][] _boardCpu;
    private readonly long[][] _boardBytes;
    private Stage _stage = Stage.TitleWarmup;
    private int _round;
    private int _count;
    /// <summary>
    /// Both starting readings belong to the constructing thread, so OnFrame must be called on that
    /// same thread. The first difference also covers the time since construction, but it falls in
    /// the warm-up and is dropped.
    /// </summary>
    private long _lastCpu = ThreadCpu.Nanoseconds();
    private long _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    private int _moves;

    public BenchSession(EngineRuntime runtime, GameEntry entry, int rounds, int frames)
    {
        _runtime = runtime;
        _entry = entry;
        _rounds = rounds;
        _frames = frames;
        _titleCpu = Make(rounds, frames);
        _titleBytes = Make(rounds, frames);
        _boardCpu = Make(rounds, frames);
        _boardBytes = Make(rounds, frames);
    }

    private enum Stage
    {
        TitleWarmup,
        Title,
        Opening,
        BoardWarmup,
        Board,
        Done,
    }

    public void OnFrame(int frame)
    {
        var cpu = ThreadCpu.Nanoseconds();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var (frameCpu, frameBytes) = (cpu - _lastCpu, bytes - _lastBytes);
        Step(frameCpu, frameBytes);

        // The bench's own bookkeeping stays out; the hand's move (in Step) counts towards the next frame, as input does.
        _lastCpu = cpu;
        _lastBytes = bytes;
    }

    public int Report(TextWriter output)
    {
        if (_stage != Stage.Done)
        {
            output.WriteLine("frame: the run ended before its rounds were done.");
            return 1;
        }

        var ratios = new double[_rounds];
        for (var r = 0; r < _rounds; r++)
        {
            var (t50, t99) = Percentiles(_titleCpu[r]);
            var (b50, b99) = Percentiles(_boardCpu[r]);
            // Both p99 values come from the same round, so a slowdown that lasts a whole round
            // weighs on both sides of its ratio.
            ratios[r] = b99 / t99;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {r + 1}: title p50 {t50 / 1000:0.0} us p99 {t99 / 1000:0.0} us {Average(_titleBytes[r]):0} B/frame; "
                + $"board p50 {b50 / 1000:0.0} us p99 {b99 / 1000:0.0} us {Average(_boardBytes[r]):0} B/frame "
                + $"(first half {Average(_boardBytes[r].AsSpan(0, _frames / 2)):0}, second half {Average(_boardBytes[r].AsSpan(_frames / 2)):0}); ratio {ratios[r]:0.00}"));
        }

        // Pools the frames of all rounds, so these percentiles are not averages of the per-round
        // ones.
        var allTitle = _titleCpu.SelectMany(a => a).ToArray();
        var allBoard = _boardCpu.SelectMany(a => a).ToArray();
        var (at50, at99) = Percentiles(allTitle);
        var (ab50, ab99) = Percentiles(allBoard);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"title frame: p50 {at50 / 1000:0.0} us, p99 {at99 / 1000:0.0} us, {Average(_titleBytes.SelectMany(a => a).ToArray()):0} bytes allocated per frame"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board frame ({_moves} moves in {_rounds} x {_frames} frames): p50 {ab50 / 1000:0.0} us, p99 {ab99 / 1000:0.0} us, "
            + $"{Average(_boardBytes.SelectMany(a => a).ToArray()):0} bytes allocated per frame"));
        // Sorting loses the round order, so it comes after the round lines. Index _rounds / 2 is
        // then the median, or the upper of the middle two for an even count: 4 rounds pick index
        // 2.
        Array.Sort(ratios);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame ratio {ratios[_rounds / 2]:0.00}"));
        return 0;
    }

    private void Step(long cpu, long bytes)
    {
        switch (_stage)
        {
            case Stage.TitleWarmup:
                if (++_count >= Warmup)
                {
                    (_stage, _count) = (Stage.Title, 0);
                }

                break;
            case Stage.Title:
                // Here _count is the frame's index in the round, so it advances only after both
                // writes, and each change of stage sets it back to zero.
                _titleCpu[_round][_count] = cpu;
                _titleBytes[_round][_count] = bytes;
                if (++_count >= _frames)
                {
                    (_stage, _count) = (Stage.Opening, 0);
                    _entry.OnPlay();
                    _entry.Context!.StartLevel(1);
                }

                break;
            case Stage.Opening:
                // The board may take several frames to appear. The 601st frame without one throws,
                // so a failed opening cannot keep the run going forever.
                if (Board is not null)
                {
                    (_stage, _count) = (Stage.BoardWarmup, 0);
                }
                else if (++_count > 600)
                {
                    throw new InvalidOperationException("The board did not open.");
                }

                break;
            case Stage.BoardWarmup:
                // Playing through the warm-up as well means that recording starts on a board
                // already in use.
                Play();
                if (++_count >= Warmup)
                {
                    (_stage, _count) = (Stage.Board, 0);
                }

                break;
            case Stage.Board:
                _boardCpu[_round][_count] = cpu;
                _boardBytes[_round][_count] = bytes;
                Play();
                if (++_count >= _frames)
                {
                    _entry.Context!.ShowTitle();
                    _round++;
                    (_stage, _count) = (_round < _rounds ? Stage.TitleWarmup : Stage.Done, 0);
                    if (_stage == Stage.Done)
                    {
                        _runtime.App.Quit();
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Looked up afresh at each use, and null while the current screen has no BoardScreen, which is
    /// how the Opening stage knows to keep waiting.
    /// </summary>
    private BoardScreen? Board => _entry.CurrentScreen?.GetComponent<BoardScreen>();

    // The hand: the best move as soon as the board is still, and moves enough that the level never ends.
    private void Play()
    {
        if (Board is not { } board || board.Game.Status != GameStatus.Playing)
        {
            throw new InvalidOperationException("The board ended during the bench.");
        }

        if (board.Game.MovesLeft <= 2)
        {
            board.Game.AddMoves(10);
        }

        if (board.View.IsIdle && board.View.PlayBestMove())
        {
            _moves++;
        }
    }

    private static long[][] Make(int rounds, int frames) => Enumerable.Range(0, rounds).Select(_ => new long[frames]).ToArray();

    private static (double P50, double P99) Percentiles(long[] values)
    {
        // Sorts a copy, so the recorded frames keep their order.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // The index rounds down for p50 and up for p99: 600 values have last index 599, giving 299
        // (from 299.5) and 594 (from 593.01).
        return (sorted[(int)(0.50 * (sorted.Length - 1))], sorted[(int)Math.Ceiling(0.99 * (sorted.Length - 1))]);
    }

    private static double Average(ReadOnlySpan<long> values)
    {
        double sum = 0;
        foreach (var v in values)
        {
            sum += v;
        }

        // An empty span gives 0 instead of NaN, as for the first half of a round of one frame.
        return values.Length == 0 ? 0 : sum / values.Length;
    }
}
