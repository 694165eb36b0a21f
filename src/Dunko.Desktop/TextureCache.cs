using Microsoft.Xna.Framework.Graphics;
using PTexture = Dunko.Platform.Texture;

namespace Dunko.Desktop;

/// <summary>GPU copies of platform textures, uploaded again when their pixels change.</summary>
internal sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private sealed class Entry { public required Texture2D Gpu; public int Version; public bool Used; public bool Kept; }

    private readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _scratch = [];

    /// <summary>The GPU copy; <paramref name="keep"/> exempts it from sweeps (the host's own art, held across frames).</summary>
    public Texture2D Get(PTexture t, bool keep = false)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Gpu = new Texture2D(device, t.Width, t.Height), Version = t.Version - 1 };
            _entries.Add(t, e);
        }
        e.Used = true;
        e.Kept |= keep;
        if (e.Version != t.Version)
        {
            Upload(t, e.Gpu);
            e.Version = t.Version;
        }
        return e.Gpu;
    }

    /// <summary>Frees textures not drawn since the last sweep (a removed prop's art).</summary>
    public void Sweep()
    {
        List<PTexture>? gone = null;
        foreach (var (t, e) in _entries)
        {
            if (e.Used || e.Kept) { e.Used = false; continue; }
            (gone ??= new()).Add(t);
        }
        if (gone == null) return;
        foreach (var t in gone) { _entries[t].Gpu.Dispose(); _entries.Remove(t); }
    }

    // The sprite batch blends premultiplied colours; platform pixels are straight alpha.
    private void Upload(PTexture t, Texture2D gpu)
    {
        var src = t.Pixels;
        if (_scratch.Length < src.Length) _scratch = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            _scratch[i] = (byte)((src[i] * a + 127) / 255);
            _scratch[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            _scratch[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            _scratch[i + 3] = a;
        }
        gpu.SetData(_scratch, 0, src.Length);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu.Dispose();
        _entries.Clear();
    }
}
