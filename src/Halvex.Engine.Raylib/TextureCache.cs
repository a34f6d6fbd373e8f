using Raylib_cs;

namespace Halvex.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures, keyed by texture id: uploaded on first use, uploaded again
/// when the texture's version changes, sampled smooth or crisp as the texture asks. Copies whose
/// texture the game has dropped are freed from time to time.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public bool Smooth;
        public bool Failed;
        public required WeakReference<Texture2D> Source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>, or false when it could not be uploaded.</summary>
    public bool TryGet(Texture2D texture, out RlTexture gpu)
    {
        if (!_entries.TryGetValue(texture.Id, out var entry))
        {
            entry = new Entry { Source = new WeakReference<Texture2D>(texture), Version = texture.Version };
            entry.Gpu = Upload(texture);
            entry.Failed = !RL.IsTextureValid(entry.Gpu);
            if (entry.Failed) Debug.LogError($"Texture \"{texture.Name}\" ({texture.Width}x{texture.Height}) could not be uploaded.");
            else ApplyFilter(entry, texture.Smooth);
            _entries[texture.Id] = entry;
        }
        else if (!entry.Failed)
        {
            if (entry.Version != texture.Version)
            {
                entry.Version = texture.Version;
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(entry.Gpu, p);
            }
            if (entry.Smooth != texture.Smooth) ApplyFilter(entry, texture.Smooth);
        }
        gpu = entry.Gpu;
        return !entry.Failed;
    }

    /// <summary>Frees the GPU copies of textures that no longer exist.</summary>
    public void Sweep()
    {
        foreach (var (id, entry) in _entries)
            if (!entry.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            if (!_entries[id].Failed) RL.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (!entry.Failed) RL.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private static RlTexture Upload(Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image); // copies the pixels: the image stays ours
        }
    }

    private static void ApplyFilter(Entry entry, bool smooth)
    {
        entry.Smooth = smooth;
        RL.SetTextureFilter(entry.Gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }
}
