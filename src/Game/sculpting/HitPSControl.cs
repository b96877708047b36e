using Engine;

/// <summary>Removes a spent effect: its object goes once the particle system's main duration has passed.</summary>
public class HitPSControl : Behaviour
{
    protected override void OnFirstRun()
    {
        if (GetComponent<ParticleSystem>() is { } ps)
        {
            SceneObject.Destroy(SceneObject, ps.Duration);
        }
    }
}
