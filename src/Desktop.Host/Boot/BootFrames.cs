using Engine;
using Engine.Log;

namespace Desktop.Boot;

/// <summary>
/// Counts the frames a boot takes from the player's consent answer to the game's entry object, from the log as
/// it is written, and logs the count once the entry has started: "Boot frames: N ...". The answer is taken when
/// the launcher asks for the native configuration (its "GetConfig" line, in the frame the consent callback is
/// delivered); the native side sent it one frame before, as its messages arrive at the start of the next frame.
/// </summary>
public sealed class BootFrames : ILogSink
{
    private const string ConsentTakenLine = "GetConfig ";
    private const string EntryStartedLine = "GameEntry started";

    private readonly EngineRuntime _runtime;
    private long _consentTaken = -1;
    private bool _reported;

    public BootFrames(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Frames from the consent answer to the entry, once both have been seen.</summary>
    public long? Frames { get; private set; }

    public void Write(LogEntry entry)
    {
        if (_reported)
        {
            return;
        }

        if (_consentTaken < 0 && entry.Message.StartsWith(ConsentTakenLine, StringComparison.Ordinal))
        {
            _consentTaken = _runtime.Time.FrameCount;
        }
        else if (_consentTaken >= 0 && entry.Message.StartsWith(EntryStartedLine, StringComparison.Ordinal))
        {
            _reported = true;
            var entryFrame = _runtime.Time.FrameCount;
            Frames = entryFrame - (_consentTaken - 1);
            _runtime.Log.Info($"Boot frames: {Frames} from the consent answer (sent in frame {_consentTaken - 1}, taken in frame {_consentTaken}) to GameEntry (frame {entryFrame}).");
        }
    }
}
