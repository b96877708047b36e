using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One render texture per owner (compared by reference) with what it was drawn from. An owner not
/// asked for in a frame has its texture released by <see cref="EndFrame"/>, so nothing outlives
/// the widget or label it was drawn for. What a target holds is copied into a plain texture
/// (<see cref="Settle"/>) and drawn from there: software GL finishes every pixel queued so far
/// whenever a draw samples a texture that has been a render target, which stalled the frame each
/// time a label was drawn.
/// </summary>
internal sealed class RenderTextureCache<TKey, TState> : IDisposable where TKey : class
{
    private readonly Dictionary<TKey, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _stale = [];
    private int _frame;

    /// <summary>The owner's slot, kept for this frame; <paramref name="exists"/> is false for a new one (no texture yet).</summary>
    public ref Slot Use(TKey owner, out bool exists)
    {
        ref Slot slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_slots, owner, out exists);
        slot.LastFrame = _frame;
        return ref slot;
    }

    public void EndFrame()
    {
        foreach ((TKey owner, Slot slot) in _slots)
        {
            if (slot.LastFrame != _frame) _stale.Add(owner);
        }
        foreach (TKey owner in _stale)
        {
            Unload(_slots[owner]);
            _slots.Remove(owner);
        }
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (Slot slot in _slots.Values) Unload(slot);
        _slots.Clear();
    }

    /// <summary>Makes the slot's target <paramref name="width"/> × <paramref name="height"/>, replacing one of another size.</summary>
    public static void EnsureTarget(ref Slot slot, int width, int height)
    {
        ref RenderTexture2D target = ref slot.Target;
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Copies what was just rendered into the slot's target into its plain texture (<see cref="Slot.Sampled"/>).</summary>
    public static void Settle(ref Slot slot)
    {
        Raylib_cs.Image image = Raylib.LoadImageFromTexture(slot.Target.Texture);
        ref Raylib_cs.Texture2D sampled = ref slot.Sampled;
        if (sampled.Id != 0 && sampled.Width == image.Width && sampled.Height == image.Height)
        {
            unsafe
            {
                Raylib.UpdateTexture(sampled, image.Data);
            }
        }
        else
        {
            if (sampled.Id != 0) Raylib.UnloadTexture(sampled);
            sampled = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        // Labels are drawn far smaller than rendered (a world label is 48 px high in its texture):
        // without mipmaps the thin strokes of i, l and t fall between samples and vanish.
        Raylib.GenTextureMipmaps(ref sampled);
        Raylib.SetTextureFilter(sampled, TextureFilter.Trilinear);
    }

    private static void Unload(in Slot slot)
    {
        Raylib.UnloadRenderTexture(slot.Target);
        if (slot.Sampled.Id != 0) Raylib.UnloadTexture(slot.Sampled);
    }

    public struct Slot
    {
        public RenderTexture2D Target;

        /// <summary>The plain texture to draw: a copy of <see cref="Target"/> made by <see cref="Settle"/>.</summary>
        public Raylib_cs.Texture2D Sampled;
        public TState State;
        internal int LastFrame;
    }
}
