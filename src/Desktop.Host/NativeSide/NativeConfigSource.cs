using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Log;
using Formats.Settings;
using SDK;

namespace Desktop.NativeSide;

/// <summary>
/// The native configuration flags: from "native_config.json" in the writable data directory when present,
/// else from the setting <see cref="NativeSideKeys.NativeConfig"/>, else all off. The file may carry
/// "delay_seconds" to have the configuration arrive later, as a slow native side would.
/// </summary>
internal sealed class NativeConfigSource
{
    public const string FileName = "native_config.json";

    private readonly string _path;
    private readonly PackageSettings _settings;
    private readonly EngineLog _log;

    public NativeConfigSource(string dataDirectory, PackageSettings settings, EngineLog log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _settings = settings;
        _log = log;
    }

    /// <summary>The configuration as the JSON text of the ten flags, and how long it takes to arrive.</summary>
    public (string Json, double DelaySeconds) Read()
    {
        var delay = NativeSideOptions.ReadDouble(_settings, NativeSideKeys.NativeConfigDelaySeconds, 0);
        string? text = null;
        var source = "setting " + NativeSideKeys.NativeConfig;
        if (File.Exists(_path))
        {
            text = File.ReadAllText(_path);
            source = _path;
        }
        else
        {
            text = _settings.Find(NativeSideKeys.NativeConfig);
        }

        var flags = new SdkMgr.ConfmeData();
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                if (JsonNode.Parse(text) is not JsonObject obj)
                {
                    throw new JsonException("not a JSON object");
                }

                JsonRecord.FromJsonOverwrite(text, flags);
                if (obj["delay_seconds"] is JsonValue d && d.TryGetValue<double>(out var seconds) && seconds >= 0)
                {
                    delay = seconds;
                }
                else if (obj.ContainsKey("delay_seconds"))
                {
                    _log.Warning($"The native configuration's \"delay_seconds\" in {source} is not a number of seconds; it is not used.");
                }
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException)
            {
                // A broken file must not stop the game from starting: every flag stays off.
                _log.Warning($"Native configuration from {source} is unreadable ({ex.Message}); all flags are off.");
                flags = new SdkMgr.ConfmeData();
            }
        }

        var (wait, cut) = NativeSideOptions.Clamped(delay);
        if (cut)
        {
            _log.Warning($"The native configuration's delay of {delay.ToString(System.Globalization.CultureInfo.InvariantCulture)} s (from {source}) "
                + $"is longer than the longest wait; it arrives after {NativeSideOptions.LongestWaitSeconds} s.");
        }

        return (JsonRecord.ToJson(flags), wait);
    }
}
