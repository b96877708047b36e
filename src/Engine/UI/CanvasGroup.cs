namespace Engine;

/// <summary>
/// Shared switches for a widget subtree: <see cref="Alpha"/> multiplies into every widget below
/// (nested groups multiply), <see cref="Interactable"/> false turns every selectable below off, and
/// <see cref="BlocksPointer"/> false lets the pointer pass through the subtree's widgets.
/// A group with <see cref="IgnoreParentGroups"/> stops the walk up. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the running groups on <paramref name="obj"/> and above.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float alpha = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (Own(t.SceneObject) is { } g)
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when any running group on <paramref name="obj"/> or above is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (Own(t.SceneObject) is { } g)
            {
                if (!g.Interactable)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>False when any running group on <paramref name="obj"/> or above lets the pointer through.</summary>
    public static bool AllowsPointer(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (Own(t.SceneObject) is { } g)
            {
                if (!g.BlocksPointer)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    private static CanvasGroup? Own(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsRunning: true } g)
            {
                return g;
            }
        }
        return null;
    }
}
