/*
 * Maps engine textures to GPU textures and uses the version number to tell whether a copy is
 * current. Get returns a current copy, refreshes one of the same size in place, or replaces it.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHall.Engine.Rendering.Gpu;

/// <summary>GPU copies of engine textures, uploaded on first draw and again after a change.</summary>
internal sealed class TextureCache
{
    /// <summary>
    /// Weak keys let an engine texture be collected while cached; _all still holds its entry, so
    /// Release can unload the GPU copy.
    /// </summary>
    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = [];
    private readonly List<Entry> _all = [];

    public unsafe RlTexture Get(Texture2D texture)
    {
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

            // Entries are immutable, so a new version means a new entry in both collections; the
            // table rejects a duplicate key, hence the removal first.
            _entries.Remove(texture);
            var updated = entry with { Version = texture.Version };
            _all[_all.IndexOf(entry)] = updated;
            _entries.Add(texture, updated);
            return entry.Gpu;
        }

        // The size changed, so the old GPU texture is unloaded before a new one is made.
        if (entry is not null)
        {
            Raylib.UnloadTexture(entry.Gpu);
            _all.Remove(entry);
            _entries.Remove(texture);
        }

        RlTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            // The image borrows the pinned managed pixels, so it must not be unloaded as a native
            // image.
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
        entry = new Entry(gpu, texture.Version);
        _entries.Add(texture, entry);
        _all.Add(entry);
        return gpu;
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

    private sealed record Entry(RlTexture Gpu, int Version);
}
