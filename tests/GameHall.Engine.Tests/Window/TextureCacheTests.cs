using System.Runtime.CompilerServices;
using GameHall.Engine.Rendering;
using GameHall.Engine.Rendering.Gpu;
using Raylib_cs;
using Xunit;
using Texture2D = GameHall.Engine.Rendering.Texture2D;

namespace GameHall.Engine.Tests.Window;

/// <summary>
/// GPU copies of textures in a real (hidden) window: a copy whose engine texture was collected is
/// freed by the sweep, one whose texture lives stays. Entering and leaving games depends on it.
/// </summary>
[Trait("Category", "Window")]
[Collection(SerialCollection.Name)]
public sealed class TextureCacheTests
{
    [Fact]
    public void ACopyIsFreedOnceItsTextureIsCollectedAndKeptWhileTheTextureLives()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture cache test");
        try
        {
            var cache = new TextureCache();
            var kept = new Texture2D(4, 4);
            cache.Get(kept);
            UploadTemporaries(cache, 8);
            Assert.Equal(9, cache.Count);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            cache.Sweep();

            Assert.Equal(1, cache.Count);
            // The kept texture's copy is the one left, and it is still served without a new upload.
            Assert.Equal(cache.Get(kept).Id, cache.Get(kept).Id);
            Assert.Equal(1, cache.Count);
            GC.KeepAlive(kept);
            cache.Release();
            Assert.Equal(0, cache.Count);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Not inlined, so nothing of the temporaries stays reachable from the test's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadTemporaries(TextureCache cache, int count)
    {
        for (var i = 0; i < count; i++)
        {
            cache.Get(new Texture2D(8, 8));
        }
    }
}
