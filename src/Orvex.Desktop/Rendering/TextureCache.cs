/*
 * Keeps one GPU copy per scene texture object, matched by reference and checked against the
 * texture's version number. Get returns the stored copy or uploads a new one, and stamps the entry
 * with the caller's frame number. Evict compares those stamps with its own frame number, so both
 * must come from the same counter. Evict and Dispose unload the GPU copies, so a handle from Get
 * should not be kept across frames.
 */
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>Scene textures on the GPU, uploaded once and again after a change; a white texel stands in for none.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<E.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<E.Texture2D> _evict = [];

    /// <summary>
    /// Wraps raylib's own default texture; it never enters _entries, so neither Evict nor Dispose
    /// unloads it.
    /// </summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture of a scene texture (rows from the top; v = 0 is the first row).</summary>
    public Texture2D Get(E.Texture2D? texture, long frame)
    {
        if (texture is null)
            return White;
        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            entry.LastUsed = frame;
            return entry.Gpu;
        }
        // Non-null here means the version differs; the old copy is freed before its entry is
        // overwritten.
        if (entry is not null)
            Raylib.UnloadTexture(entry.Gpu);
        entry = new Entry { Gpu = Upload(texture), Version = texture.Version, LastUsed = frame };
        _entries[texture] = entry;
        return entry.Gpu;
    }

    public static Texture2D Upload(E.Texture2D texture)
    {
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
            var gpu = Raylib.LoadTextureFromImage(image);
            // Trilinear filtering needs the mipmap chain, so it is generated first.
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            return gpu;
        }
    }

    /// <summary>Lets go of textures not drawn in the last <paramref name="frames"/> frames.</summary>
    public void Evict(long now, int frames)
    {
        foreach (var (texture, entry) in _entries)
        {
            // With frames = 60, a texture last used at 100 stays at 160 and goes at 161.
            if (now - entry.LastUsed > frames)
                _evict.Add(texture);
        }
        foreach (var t in _evict)
        {
            Raylib.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }
}
