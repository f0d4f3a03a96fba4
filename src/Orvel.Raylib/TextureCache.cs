/*
 * Get serves a texture from the cache, uploading it when it is missing and refreshing it when its
 * version differs. Unload events only queue the texture under a lock, so ReleaseUnloaded has to be
 * called regularly, on the thread that owns the graphics context, for that GPU memory to come
 * back. Dispose frees whatever is left.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Orvel.Raylib;

using Image = Raylib_cs.Image;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when the texture's <see cref="Texture2D.Version"/>
/// changes, released when the texture raises <see cref="Asset.Unloaded"/> (at the next frame, on the main thread).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private struct Entry
    {
        public RlTexture Gpu;
        /// <summary>
        /// The texture's Version at the last upload, compared in Get to detect changed pixels.
        /// </summary>
        public int Version;
    }

    private readonly Dictionary<Texture2D, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> m_unloaded = new();
    private readonly object m_lock = new();
    /// <summary>
    /// One delegate kept for all textures, so Dispose removes the same one that Get added.
    /// </summary>
    private readonly Action<Asset> m_onUnloaded;

    public TextureCache() => m_onUnloaded = OnUnloaded;

    /// <summary>
    /// Includes unloaded textures that are still queued for release.
    /// </summary>
    public int Count => m_entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>; an empty one (id 0) for a destroyed texture.</summary>
    public RlTexture Get(Texture2D texture)
    {
        if (!texture) return default;
        if (m_entries.TryGetValue(texture, out var e))
        {
            if (e.Version == texture.Version) return e.Gpu;
            // Raylib batches its draws: those already queued must go out with the old pixels
            // before the texture is changed or freed.
            Rlgl.DrawRenderBatchActive();
            if (e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                // An equal size is overwritten in place; UpdateTexture cannot resize, so other
                // sizes get a new GPU texture.
                fixed (Color32* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Raylib_cs.Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
            }
            e.Version = texture.Version;
            // Entry is a struct, so the changed copy has to be stored back.
            m_entries[texture] = e;
            return e.Gpu;
        }
        var gpu = Upload(texture);
        m_entries[texture] = new Entry { Gpu = gpu, Version = texture.Version };
        texture.Unloaded += m_onUnloaded;
        return gpu;
    }

    private static RlTexture Upload(Texture2D texture)
    {
        RlTexture gpu;
        // The pixels need pinning only during the upload, which copies them to the GPU. The Image
        // merely borrows them and must not be unloaded.
        fixed (Color32* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void OnUnloaded(Asset a)
    {
        lock (m_lock) m_unloaded.Add((Texture2D)a);
    }

    /// <summary>Frees the uploads of textures unloaded since the last call.</summary>
    public void ReleaseUnloaded()
    {
        lock (m_lock)
        {
            if (m_unloaded.Count == 0) return;
            // Comes after the empty check, so frames with nothing to free keep their batch whole.
            Rlgl.DrawRenderBatchActive();
            foreach (var t in m_unloaded)
                if (m_entries.Remove(t, out var e)) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            m_unloaded.Clear();
        }
    }

    public void Dispose()
    {
        // Without a window the graphics context is gone, so the entries are just dropped.
        bool gl = Raylib_cs.Raylib.IsWindowReady();
        foreach (var (t, e) in m_entries)
        {
            t.Unloaded -= m_onUnloaded;
            if (gl) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        }
        m_entries.Clear();
    }
}
