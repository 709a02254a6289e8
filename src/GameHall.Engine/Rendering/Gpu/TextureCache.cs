using System.Runtime.CompilerServices;
using GameHall.Engine.Hosting;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHall.Engine.Rendering.Gpu;

/// <summary>
/// GPU copies of engine textures, uploaded on first draw and again after a change. A copy lives as
/// long as its engine texture: once that is collected (its bundle unloaded, a game left), the next
/// sweep frees the GPU texture, so entering and leaving games does not pile up video memory.
/// </summary>
internal sealed class TextureCache
{
    /// <summary>Draws between two sweeps for copies whose engine texture is gone.</summary>
    private const int SweepEvery = 512;

    /// <summary>Bytes of freed textures worth a heap trim.</summary>
    private const long TrimAfter = 4L << 20;

    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = [];
    private readonly List<Entry> _all = [];
    private int _untilSweep = SweepEvery;

    /// <summary>GPU copies held now (tests, diagnostics).</summary>
    public int Count => _all.Count;

    public unsafe RlTexture Get(Texture2D texture)
    {
        if (--_untilSweep <= 0)
        {
            Sweep();
        }

        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        if (entry is not null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            // Same size (a video frame): copy the pixels into the texture already on the GPU.
            fixed (byte* changed = texture.Pixels)
            {
                Raylib.UpdateTexture(entry.Gpu, changed);
            }

            _entries.Remove(texture);
            var updated = entry with { Version = texture.Version };
            _all[_all.IndexOf(entry)] = updated;
            _entries.Add(texture, updated);
            return entry.Gpu;
        }

        if (entry is not null)
        {
            Raylib.UnloadTexture(entry.Gpu);
            _all.Remove(entry);
            _entries.Remove(texture);
        }

        RlTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        entry = new Entry(gpu, texture.Version, new WeakReference<Texture2D>(texture));
        _entries.Add(texture, entry);
        _all.Add(entry);
        return gpu;
    }

    /// <summary>Frees the GPU copies of engine textures that were collected.</summary>
    public void Sweep()
    {
        _untilSweep = SweepEvery;
        long freed = 0;
        _all.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _))
            {
                return false;
            }

            freed += (long)e.Gpu.Width * e.Gpu.Height * 4;
            Raylib.UnloadTexture(e.Gpu);
            return true;
        });

        // A game's atlases are gone: what the driver held for them goes back to the system.
        if (freed >= TrimAfter)
        {
            NativeHeap.TrimSoon();
        }
    }

    public void Release()
    {
        foreach (var e in _all)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        _all.Clear();
        _entries.Clear();
    }

    private sealed record Entry(RlTexture Gpu, int Version, WeakReference<Texture2D> Owner);
}
