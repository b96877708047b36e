using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One render texture per owner (compared by reference) with what it was drawn from. An owner not
/// asked for in a frame has its texture released by <see cref="EndFrame"/>, so nothing outlives
/// the widget or label it was drawn for.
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
            Raylib.UnloadRenderTexture(_slots[owner].Target);
            _slots.Remove(owner);
        }
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (Slot slot in _slots.Values) Raylib.UnloadRenderTexture(slot.Target);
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

    public struct Slot
    {
        public RenderTexture2D Target;
        public TState State;
        internal int LastFrame;
    }
}
