using Engine;

/// <summary>Destroys its object a fixed time after it is enabled; a particle effect first stops emitting and waits that time again.</summary>
public class DestroyGO : Behaviour
{
    public bool Particle;
    public float time = 1f;
    private ParticleSystem? _particle;

    protected override void OnCreated() => _particle = GetComponentInChildren<ParticleSystem>();

    protected override void OnEnabled() => Invoke(Particle ? nameof(DestroyParticle) : nameof(DestroyGONow), time);

    public void DestroyParticle()
    {
        if (_particle is not null)
        {
            _particle.EmissionEnabled = false;
        }
        Invoke(nameof(DestroyGONow), time);
    }

    private void DestroyGONow() => SceneObject.Destroy(SceneObject);
}
