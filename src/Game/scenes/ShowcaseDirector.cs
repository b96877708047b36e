using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// The showcase's keys and on-screen help. Copies the doll's physics onto the copy when it first
/// runs (the copy then gets its own ragdoll controller), and drives both dolls together.
/// </summary>
public sealed class ShowcaseDirector : Behaviour, IScreenOverlay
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
    private string? _status;
    private int _getUps;

    /// <summary>The copy's ragdoll controller, made once its physics has been copied.</summary>
    public RagDollController? CopyController => _copy;

    protected override void OnFirstRun()
    {
        copier?.CopyComponents();
        if (copyRoot is not null)
        {
            // Without a copy root `_copy` stays null, and the pose actions then reach the first
            // doll alone.
            _copy = copyRoot.SceneObject.AddComponent<RagDollController>();
            _copy.hipsTransform = ShowcaseRig.Hips(copyRoot);
        }
        Sparks();
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.R)) Fall();
        if (Input.KeyDown(Key.G))
        {
            ForEachDoll(d => d.SaveOnGroundPose());
            _status = "ground pose saved";
        }
        if (Input.KeyDown(Key.U)) GetUp();
        if (Input.KeyDown(Key.Y)) TPose();
        if (Input.KeyDown(Key.X) && !_stripped)
        {
            // Set even when no stripper is assigned, so the key works once and the overlay reports
            // the strip from then on.
            _stripped = true;
            stripper?.DestroyColliders();
        }
        if (Input.KeyDown(Key.O)) SetOutline(++_colorIndex, _width);
        // One step per press, also for several presses inside one slow frame.
        int wider = Input.KeyPressCount(Key.Equals) - Input.KeyPressCount(Key.Minus);
        // Opposite presses cancel out: from width 4, three presses of equals and one of minus in a
        // frame give +2, so 6. At 16 a further step stays at 16.
        if (wider != 0) SetOutline(_colorIndex, Math.Clamp(_width + wider, 0f, 16f));
        if (Input.KeyDown(Key.F))
        {
            // Only the overlay reads this flag; `Follow()` is not passed it, so the two must start
            // out in agreement.
            _following = !_following;
            foreach (FollowGO f in followers) f.Follow();
        }
        if (Input.KeyDown(Key.P)) Sparks();
        if (Input.KeyDown(Key.M))
        {
            _slow = !_slow;
            slowmo?.Slowmo(_slow);
        }
    }

    private void Fall()
    {
        _status = "ragdoll: physics takes the bones";
        ForEachDoll(d =>
        {
            EndBlend(d);
            d.TurnToRagDoll(true, true);
            // A push on the chest and head so the dolls fall toward the viewer rather than folding in place.
            for (int i = 0; i < d.allRigidbodies.Count; i++)
            {
                RigidBody body = d.allRigidbodies[i];
                // Whatever the bodies gathered while they were held (a pose written over a falling
                // body, the get-up blend) must not fling the doll out of the view.
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                if (i is 1 or 2) body.AddForce(new Vector3(-0.5f, 0.2f, -2.4f), ForceMode.VelocityChange);
            }
        });
    }

    private void GetUp()
    {
        if (doll?.onGroundRotations is null)
        {
            _status = "save a ground pose first (G)";
            return;
        }
        // The blend runs in game time: slow motion stretches it, and the message says by how much.
        float scale = Time.TimeScale;
        string getting = scale > 0f && MathF.Abs(scale - 1f) > 0.01f
            ? $"getting up: 1 s blend, {1f / scale:0.#} s in slow motion"
            : "getting up: one-second blend into the ground pose";
        _status = getting;
        int getUp = ++_getUps; // a later U starts its own blend; only the last one's end is told
        World.Tweens.DelayedCall(1.05f, () =>
        {
            if (getUp == _getUps && ReferenceEquals(_status, getting)) _status = "got up: standing in the ground pose";
        }).SetLink(this);
        ForEachDoll(d =>
        {
            EndBlend(d);
            d.TurnToRagDoll(false, false);
            d.SetTransformToRagdollPostion();
        });
    }

    private void TPose()
    {
        _status = "T-pose restored";
        ForEachDoll(d =>
        {
            EndBlend(d);
            TPose(d);
        });
    }

    private static void TPose(RagDollController d)
    {
        d.TurnToRagDoll(false, true);
        if (d.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        if (d.hipsTransform is { } hips) hips.LocalPosition = ShowcaseRig.StandingHips;
        d.RestoreTpose();
    }

    /// <summary>
    /// Ends a get-up blend that is still running, so the key pressed last decides the doll's state
    /// (the blend would otherwise go on writing the bones and hand them to the animator).
    /// </summary>
    private static void EndBlend(RagDollController d) => d.StopAllRoutines();

    private void ForEachDoll(Action<RagDollController> act)
    {
        if (doll is not null) act(doll);
        if (_copy is not null) act(_copy);
    }

    private void SetOutline(int colorIndex, float width)
    {
        // Wraps the raw counter from the O key: with five colours, index 4 steps to 5, and 5 % 5
        // returns to 0.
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
        // Kept inactive until the settings and the removal timer are in place, so the effect does
        // not start half configured. The 1.5 timer outlasts the longest particle lifetime, 1.1.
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

    /// <summary>
    /// Text at the F1 list's size (the smallest any scene text is drawn at), so the key panel reads
    /// as well as the host's list at every window size.
    /// </summary>
    private const float TextSize = 18f, Line = 20f, KeysColumn = 96f;

    private float _panelWidth;

    public void DrawOverlay(ScreenCanvas canvas)
    {
        _hint.Clear();
        _hint.Append("doll: ").Append(doll is { isRagdoll: true } ? "ragdoll" : "animated");
        _hint.Append(doll?.onGroundRotations is null ? ", no ground pose saved" : ", ground pose saved");
        _hint.Append("   outline width ").Append(_width.ToString("0")).Append(" px");
        _hint.Append("   time scale ").Append(Time.TimeScale.ToString("0.00"));
        _hint.Append("   followers ").Append(_following ? "on" : "off");
        if (_stripped) _hint.Append("   copy stripped");
        if (_panelWidth == 0)
        {
            foreach (var (_, action) in ShowcaseScene.Controls) _panelWidth = MathF.Max(_panelWidth, canvas.Measure(action, TextSize).X);
            _panelWidth += 12 + KeysColumn + 24;
        }
        // No taller than the dolls' labels leave room for, above them in the top left corner.
        float height = 16 + Line * (ShowcaseScene.Controls.Length + 1) + 8;
        canvas.Rect(10, 10, _panelWidth, height, new Color(0.05f, 0.06f, 0.09f, 0.72f));
        float y = 18;
        foreach (var (keys, action) in ShowcaseScene.Controls)
        {
            canvas.Text(keys, 22, y, TextSize, new Color(1f, 0.85f, 0.35f));
            canvas.Text(action, 22 + KeysColumn, y, TextSize, new Color(0.92f, 0.92f, 0.9f));
            y += Line;
        }
        canvas.TextFit(_status ?? "", 22, y + 4, _panelWidth - 24, TextSize, new Color(0.6f, 0.9f, 1f));
        canvas.TextFit(_hint.ToString(), 12, canvas.Height - 56, canvas.Width - 24, TextSize, new Color(0.92f, 0.92f, 0.9f));
    }
}
