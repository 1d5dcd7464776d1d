/*
 * Builds the runtime that the bridge tests share, and takes it down again. SdkMgr is a single
 * static instance, so it is reset both before the runtime is created and on disposal; otherwise
 * one test's helper and receiver could reach the next. The constructor switches leave out the
 * native class or the receiver to provoke start-up failures. Init is left to the test.
 */
using Engine;
using Engine.Loop;
using Engine.Native;
using Engine.Scene;
using SDK;

namespace Game.Tests.Bridge;

/// <summary>A headless runtime with the fake helper registered and the receiver in the scene.</summary>
public sealed class BridgeFixture : IDisposable
{
    private readonly bool _ownsDirectory;

    public BridgeFixture(bool withReceiver = true, bool register = true, string? dataDirectory = null, IWallClock? wallClock = null, int? randomSeed = null)
    {
        // A directory passed in belongs to the caller and outlives Dispose, which lets a test
        // start several runtimes on the same stored preferences.
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("bridge-").FullName;
        SdkMgr.Reset();
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory, WallClock = wallClock, RandomSeed = randomSeed });
        if (register)
        {
            NativeClassRegistry.Of(Runtime).Register(SdkMgr.NativeHelperClassName, Helper);
        }

        if (withReceiver)
        {
            Receiver = new SceneObject(Runtime, "Receiver").AddComponent<SdkMono>();
        }
    }

    public EngineRuntime Runtime { get; }

    public FakeNativeHelper Helper { get; } = new();

    public SdkMono? Receiver { get; }

    public string DataDirectory { get; }

    public SdkMgr Sdk => SdkMgr.Instance;

    public IReadOnlyList<string> Log => Runtime.Capture.Messages;

    /// <summary>Sends a callback the way the native side does and lets the next frame deliver it.</summary>
    public void Callback(string method, string text = "")
    {
        Runtime.NativeMessages.Send(SdkMono.androidListenName, method, text);
        // Without this frame the message would stay in the queue.
        Runtime.Tick(1f / 60f);
    }

    public void Dispose()
    {
        SdkMgr.Reset();
        Runtime.Dispose();
        // Comes last, after the runtime that works in the directory has been disposed.
        if (_ownsDirectory)
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
