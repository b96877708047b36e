/*
 * Finds or builds the GPU copy of a mesh or texture when asked, and stamps its entry with the
 * current frame number. Mesh leaves change detection to GpuMesh.Sync, while Texture compares
 * versions itself. EndFrame advances the counter that both stamp from and frees entries whose
 * stamp has grown too old. The returned meshes and ids stay owned here, so callers ask again each
 * frame instead of keeping them.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, keyed by object. An entry not used for a
/// few seconds of frames is released, so meshes rebuilt with new objects (metaballs, cells)
/// do not pile up in video memory.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int EvictAfterFrames = 300;

    /// <summary>
    /// Keyed by reference, so two meshes with equal content get separate copies; an entry also
    /// keeps its source object alive until it is evicted or disposed.
    /// </summary>
    private readonly Dictionary<Mesh, (GpuMesh Gpu, int LastFrame)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = [];
    private int _frame;

    public GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = (new GpuMesh(), _frame);
        }
        e.Gpu.Sync(mesh);
        _meshes[mesh] = (e.Gpu, _frame);
        return e.Gpu;
    }

    /// <summary>The GL texture id for <paramref name="texture"/>, uploaded again when its version moved.</summary>
    public uint Texture(Texture2D texture)
    {
        // On a miss e is the default entry, whose Id of 0 sends the code below to LoadTexture.
        if (_textures.TryGetValue(texture, out TextureEntry e) && e.Version == texture.Version)
        {
            e.LastFrame = _frame;
            _textures[texture] = e;
            return e.Id;
        }
        fixed (byte* p = texture.Pixels)
        {
            // Same-sized pixels go into the existing texture and keep its id; a new size needs a
            // new texture, so the old one is unloaded first.
            if (e.Id != 0 && e.Width == texture.Width && e.Height == texture.Height)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                e.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Width = texture.Width;
                e.Height = texture.Height;
            }
        }
        int filter = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        e.Version = texture.Version;
        e.LastFrame = _frame;
        _textures[texture] = e;
        return e.Id;
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var (mesh, e) in _meshes)
        {
            // An entry last used at frame 10 survives frame 310 (a gap of 300) and goes at 311.
            if (_frame - e.LastFrame > EvictAfterFrames) _evict.Add(mesh);
        }
        foreach (var (tex, e) in _textures)
        {
            if (_frame - e.LastFrame > EvictAfterFrames) _evict.Add(tex);
        }
        // Removal waits until both loops are done, so neither dictionary changes while it is
        // enumerated.
        foreach (object o in _evict)
        {
            if (o is Mesh m && _meshes.Remove(m, out var me)) me.Gpu.Dispose();
            else if (o is Texture2D t && _textures.Remove(t, out var te)) Rlgl.UnloadTexture(te.Id);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Gpu.Dispose();
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Id);
        _meshes.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// A struct, so Texture edits a copy and must store it back in the dictionary.
    /// </summary>
    private struct TextureEntry
    {
        public uint Id;
        public int Width, Height, Version, LastFrame;
    }
}
