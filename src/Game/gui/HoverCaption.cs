using Engine;

/// <summary>
/// Shows its caption object only while the pointer is over the selectable it names: a cue given by
/// colour (a paint swatch) says what it is, so telling colours apart never rests on colour alone.
/// </summary>
public class HoverCaption : Behaviour
{
    public Selectable? target;
    public SceneObject? caption;

    protected override void OnFrame()
    {
        bool show = target is { IsAlive: true, IsHovered: true };
        if (caption is { IsAlive: true } c && c.ActiveSelf != show) c.SetActive(show);
    }
}
