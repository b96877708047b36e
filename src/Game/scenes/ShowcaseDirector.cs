using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// The showcase's keys and on-screen help. Copies the doll's physics onto the copy when it first
/// runs (the copy then gets its own ragdoll controller), and drives both dolls together.
/// </summary>
public sealed class ShowcaseDirector : Behaviour
{
    private static readonly Color[] OutlineColors =
    [
        new(1f, 0.85f, 0.2f), new(0.2f, 0.95f, 1f), new(1f, 0.3f, 0.6f), new(1f, 1f, 1f), new(0.2f, 1f, 0.35f, 0.6f),
    ];

    public RagDollController? doll;
    public Transform? copyRoot;
    public List<ShaderOutline> outlines = [];
    public List<FollowGO> followers = [];
    public CopyComponentsByGOName? copier;
    public ComponentDestroyerScript? stripper;
    public SlowmoToggler? slowmo;
    public Vector3 sparksAt;

    private RagDollController? _copy;
    private int _colorIndex;
    private float _width = 4f;
    private bool _slow;
    private bool _following = true;
    private bool _stripped;
    private readonly StringBuilder _hint = new();

    /// <summary>The copy's ragdoll controller, made once its physics has been copied.</summary>
    public RagDollController? CopyController => _copy;

    protected override void OnFirstRun()
    {
        copier?.CopyComponents();
        if (copyRoot is not null)
        {
            _copy = copyRoot.SceneObject.AddComponent<RagDollController>();
            _copy.hipsTransform = ShowcaseRig.Hips(copyRoot);
        }
        Sparks();
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.R)) Fall();
        if (Input.KeyDown(Key.G)) ForEachDoll(d => d.SaveOnGroundPose());
        if (Input.KeyDown(Key.U)) GetUp();
        if (Input.KeyDown(Key.Y)) TPose();
        if (Input.KeyDown(Key.X) && !_stripped)
        {
            _stripped = true;
            stripper?.DestroyColliders();
        }
        if (Input.KeyDown(Key.O)) SetOutline(++_colorIndex, _width);
        if (Input.KeyDown(Key.Minus)) SetOutline(_colorIndex, MathF.Max(0f, _width - 1f));
        if (Input.KeyDown(Key.Equals)) SetOutline(_colorIndex, MathF.Min(16f, _width + 1f));
        if (Input.KeyDown(Key.F))
        {
            _following = !_following;
            foreach (FollowGO f in followers) f.Follow();
        }
        if (Input.KeyDown(Key.P)) Sparks();
        if (Input.KeyDown(Key.M))
        {
            _slow = !_slow;
            slowmo?.Slowmo(_slow);
        }
        DrawHints();
    }

    private void Fall()
    {
        ForEachDoll(d =>
        {
            d.TurnToRagDoll(true, true);
            // A push on the chest so the dolls fall sideways, in view, rather than folding in place.
            if (d.allRigidbodies.Count > 1) d.allRigidbodies[1].AddForce(new Vector3(-2.2f, 0.3f, 0.4f), ForceMode.VelocityChange);
        });
    }

    private void GetUp() => ForEachDoll(d =>
    {
        d.TurnToRagDoll(false, false);
        d.SetTransformToRagdollPostion();
    });

    private void TPose() => ForEachDoll(d =>
    {
        d.TurnToRagDoll(false, true);
        if (d.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        if (d.hipsTransform is { } hips) hips.LocalPosition = new Vector3(0, 1f, 0);
        d.RestoreTpose();
    });

    private void ForEachDoll(Action<RagDollController> act)
    {
        if (doll is not null) act(doll);
        if (_copy is not null) act(_copy);
    }

    private void SetOutline(int colorIndex, float width)
    {
        _colorIndex = colorIndex % OutlineColors.Length;
        _width = width;
        foreach (ShaderOutline o in outlines)
        {
            o.OutlineColor = OutlineColors[_colorIndex];
            o.OutlineWidth = _width;
        }
    }

    private void Sparks()
    {
        SceneObject fx = SceneObject.Create("Sparks");
        fx.SetActive(false);
        fx.Transform.Position = sparksAt;
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        ParticleSystem p = fx.AddComponent<ParticleSystem>();
        p.Settings = new ParticleSettings
        {
            EmissionRate = 80,
            StartLifetime = new FloatRange(0.6f, 1.1f),
            StartSpeed = new FloatRange(2.5f, 4f),
            StartSize = new FloatRange(0.08f, 0.16f),
            ColorAtStart = new Color(1f, 0.9f, 0.4f, 1f),
            ColorAtEnd = new Color(1f, 0.3f, 0.1f, 0f),
            GravityModifier = 0.8f,
            ConeAngle = 25,
            Radius = 0.05f,
        };
        DestroyGO destroy = fx.AddComponent<DestroyGO>();
        destroy.Particle = true;
        destroy.time = 1.5f;
        fx.SetActive(true);
    }

    private void DrawHints()
    {
        _hint.Clear();
        _hint.Append("Ragdoll, component copier, helpers and outlines\n");
        foreach (var (keys, action) in ShowcaseScene.Controls)
        {
            _hint.Append(keys).Append("  ").Append(action).Append('\n');
        }
        _hint.Append('\n');
        _hint.Append("doll: ").Append(doll is { isRagdoll: true } ? "ragdoll" : "animated");
        _hint.Append(doll?.onGroundRotations is null ? ", no ground pose saved" : ", ground pose saved");
        _hint.Append("\noutline width ").Append(_width.ToString("0")).Append(" px");
        _hint.Append("   time scale ").Append(Time.TimeScale.ToString("0.00"));
        _hint.Append("   followers ").Append(_following ? "on" : "off");
        if (_stripped) _hint.Append("\ncopy's colliders stripped");
        ScreenLabels.DrawCurrent(new ViewportRect(14, Input.ScreenHeight - 330, 560, 320), _hint.ToString(), new Color(0.95f, 0.95f, 0.85f), 17f);
    }
}
