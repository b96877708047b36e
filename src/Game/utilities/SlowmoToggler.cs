using Engine;

/// <summary>Switches the game between slow motion (a quarter of normal speed) and normal speed.</summary>
public class SlowmoToggler : Behaviour
{
    public void Slowmo(bool slowmo) => World.Time.TimeScale = slowmo ? 0.25f : 1f;
}
