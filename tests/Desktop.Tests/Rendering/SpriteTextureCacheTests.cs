/*
 * Checks when SpriteTextureCache loads, shares and releases textures, with FakeTextureLoader
 * counting loads and listing unloaded ids. Each test plays frames by calling Get for the sprites
 * drawn and then EndFrame, and the cache measures a picture's absence in those EndFrame calls.
 */
using Desktop.Rendering;
using Desktop.Window.Demo;
using Engine.Assets;
using Engine.Log;

namespace Desktop.Tests.Rendering;

public sealed class SpriteTextureCacheTests
{
    private static readonly byte[] Red = DemoPicture.Checker(8, 4, 0xFF0000FF, 0xFF0000FF);
    private static readonly byte[] Blue = DemoPicture.Checker(8, 4, 0x0000FFFF, 0x0000FFFF);

    [Fact]
    public void A_picture_is_decoded_once_and_shared_by_copies_of_its_sprite()
    {
        var loader = new FakeTextureLoader();
        using var cache = new SpriteTextureCache<FakeTexture>(loader, new EngineLog());
        var red = Sprite.FromPng("red", Red);
        var blue = Sprite.FromPng("blue", Blue);

        for (var frame = 0; frame < 5; frame++)
        {
            // Copy gives a different Sprite object, so an equal id shows that the cache does not
            // go by object identity.
            Assert.Equal(cache.Get(red)!.Value.Id, cache.Get(red.Copy())!.Value.Id);
            Assert.NotEqual(cache.Get(red)!.Value.Id, cache.Get(blue)!.Value.Id);
            cache.EndFrame();
        }

        Assert.Equal(2, loader.Loads);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void A_picture_left_undrawn_is_released_and_decoded_again_when_it_returns()
    {
        var loader = new FakeTextureLoader();
        // No using here: the test disposes the cache itself and checks the result afterwards.
        var cache = new SpriteTextureCache<FakeTexture>(loader, new EngineLog(), releaseAfterFrames: 3);
        var kept = Sprite.FromPng("kept", Red);
        var dropped = Sprite.FromPng("dropped", Blue);
        var droppedId = cache.Get(dropped)!.Value.Id;
        cache.Get(kept);
        // Closes the frame in which both were drawn, so the absence of the dropped picture starts
        // with the loop.
        cache.EndFrame();

        // Undrawn for two frames: a short absence keeps it; the third undrawn frame releases it.
        for (var frame = 1; frame <= 3; frame++)
        {
            // Runs after 0, 1 and 2 undrawn frames; the release may come only with the third
            // EndFrame.
            Assert.Empty(loader.Unloaded);
            cache.Get(kept);
            cache.EndFrame();
        }

        Assert.Equal(new[] { droppedId }, loader.Unloaded);
        Assert.Equal(1, cache.Count);

        Assert.NotEqual(droppedId, cache.Get(dropped)!.Value.Id);
        Assert.Equal(3, loader.Loads);

        cache.Dispose();
        // The early release plus the two textures still held, kept and the reloaded one, make
        // three.
        Assert.Equal(3, loader.Unloaded.Count);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Bytes_that_are_no_picture_are_reported_once_and_drawn_as_nothing()
    {
        var loader = new FakeTextureLoader();
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        using var cache = new SpriteTextureCache<FakeTexture>(loader, log);
        var broken = new Sprite("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 4, 4);

        for (var frame = 0; frame < 10; frame++)
        {
            // The failure has to be remembered: ten frames ask for the picture, but one load and
            // one warning are allowed.
            Assert.Null(cache.Get(broken));
            cache.EndFrame();
        }

        Assert.Equal(1, loader.Loads);
        var warning = Assert.Single(capture.MessagesAt(LogLevel.Warning));
        Assert.Contains("broken", warning);
    }
}
