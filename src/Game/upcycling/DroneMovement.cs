using Engine;

/// <summary>
/// The drone's finale: rotors spin up and it rises; put together correctly it turns, tilts and
/// flies off and the game goes back to its first scene, otherwise it blows apart in mid-air.
/// </summary>
public class DroneMovement : SingletonBehaviour<DroneMovement>
{
    private const float RiseHeight = 20f;
    private const float ExplosionPower = 500f;
    private const float PartsExplosionStrength = 1000f;
    private const float ExplosionRadius = 30f;
    private static readonly Vec3 Tumble = new(0f, 0f, 250f);

    /// <summary>The rotors; also the parts that <see cref="CheckPartsAndSetActive"/> switches on.</summary>
    public List<Transform> droneParts = [];

    /// <summary>Parts that fly off in the explosion (without bodies of their own until then).</summary>
    public List<Transform> partsToExplode = [];

    public List<Vec3> explosionVec = [];
    public ParticleSystem? explosionParticle;

    /// <summary>The rise has ended: the correct drone turns to fly off, the wrong one blows apart.</summary>
    public event Action? Risen;

    protected override void OnFirstRun() => explosionParticle?.Stop();

    public void PlayFinalAnimation(bool isCorrect)
    {
        if (isCorrect) PlayWinAnimation();
        else PlayFailAnimation();
    }

    public void PlayWinAnimation()
    {
        PlayTurbineAnim();
        MoveDroneUp(RiseHeight).OnComplete(() =>
        {
            Transform.RotateTo(new Vec3(0f, -90f, 0f), 0.5f);
            Transform.MoveYTo(19f, 0.5f).OnComplete(MoveDroneForward);
            Risen?.Invoke();
        });
    }

    public void PlayFailAnimation()
    {
        PlayTurbineAnim();
        MoveDroneUp(RiseHeight).OnComplete(() =>
        {
            PlayPartsExplosionAnim(ExplosionPower);
            Risen?.Invoke();
        });
    }

    /// <summary>Each rotor turns a full turn every 0.1 s about its own up axis, for good.</summary>
    public void PlayTurbineAnim()
    {
        // The hum is the drone's own: it stops when the drone's scene is left.
        AudioSource hum = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        hum.Clip = ProceduralSounds.Get("rotor");
        hum.Loop = true;
        hum.Play();
        foreach (Transform rotor in droneParts)
        {
            rotor.LocalRotateTo(new Vec3(0f, 360f, 0f), 0.1f, RotateMode.FastBeyond360)
                .SetRelative()
                .SetLoops(-1, LoopType.Incremental);
        }
    }

    public void MoveDroneForward()
    {
        Vec3 tilted = Transform.EulerAngles + new Vec3(15f, 0f, 0f);
        Transform.LocalRotateTo(tilted, 1f);
        SceneSounds.Play("whoosh");
        Transform.MoveXTo(0f, 2f).OnComplete(() => World.Scenes.LoadScene(0));
    }

    public void PlayPartsExplosionAnim(float power)
    {
        explosionParticle?.Play();
        GetComponent<AudioSource>()?.Stop();
        SceneSounds.Play("explosion");
        Vec3 centre = Transform.Position;
        foreach (Transform part in partsToExplode)
        {
            var body = part.SceneObject.AddComponent<RigidBody>();
            part.SetParent(null, true);
            body.AddExplosionForce(PartsExplosionStrength, centre, ExplosionRadius);
        }
        var droneBody = SceneObject.AddComponent<RigidBody>();
        droneBody.AddTorque(Tumble);
        droneBody.AddExplosionForce(power, centre, ExplosionRadius);
    }

    public Tween MoveDroneUp(float pos) => Transform.MoveYTo(pos, 1f);

    public void CheckPartsAndSetActive()
    {
        foreach (Transform part in droneParts)
            if (!part.SceneObject.ActiveSelf) part.SceneObject.SetActive(true);
    }
}
