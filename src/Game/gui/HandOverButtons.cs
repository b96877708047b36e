using Engine;

/// <summary>
/// Thins the tutorial hand while the pointer is over a button, so the keys and labels the hand
/// lies across (the next key on the keyboard, a button below) still read through it. Its own
/// group multiplies with the one the hand fades in and out with, so the two never fight.
/// </summary>
public sealed class HandOverButtons : Behaviour
{
    public CanvasGroup? group;
    public float overButtonAlpha = 0.45f;
    public float fadeTime = 0.12f;

    protected override void OnFrame()
    {
        if (group is null) return;
        float target = EventSystem.Current(World)?.Hovered is null ? 1f : overButtonAlpha;
        float step = fadeTime > 0f ? Time.UnscaledDeltaTime / fadeTime : 1f;
        group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }
}
