using Engine;

/// <summary>
/// Grows its object (a world label, or a group of label lines) as far as the main camera's view
/// has opened (see <see cref="KeepViewWidth"/>), so on a window narrower than 16:9 the text keeps
/// its height on the screen, and stays readable, while the scene around it shrinks to keep its
/// width. The growth stops at <see cref="maxGrowth"/>: on a near-square window the labels would
/// otherwise crowd into each other.
/// </summary>
public sealed class KeepLabelHeight : Behaviour
{
    public float maxGrowth = 1.4f;

    protected override void OnFrame()
    {
        float opening = Camera.Main?.GetComponent<KeepViewWidth>()?.Opening ?? 1f;
        Transform.LocalScale = new Vector3(MathF.Max(1f, MathF.Min(opening, maxGrowth)));
    }
}
