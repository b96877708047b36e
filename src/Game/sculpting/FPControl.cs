using System.Numerics;
using Engine;

/// <summary>
/// First-person walking and mouse look; Space shoots from the centre of the view and, on a hit of
/// the static dungeon, adds a ball there. The pointer is captured while the controller runs, so
/// the mouse position is followed through its relative motion.
/// </summary>
public class FPControl : Behaviour, IScreenOverlay
{
    public Camera? myCamera;
    public CharacterController? cc;

    /// <summary>Units per second at full axis input.</summary>
    public float walkSpeed = 3f;

    /// <summary>Heading, radians, kept in (−π, π].</summary>
    public float _theta;

    /// <summary>Pitch, radians, kept in [−1, 1].</summary>
    public float _phi;

    /// <summary>Radians per pixel of mouse movement.</summary>
    public float rotSpeed = 1f;

    public float _mx, _my;

    // Where the pointer would be if it were free; a captured pointer only reports motion.
    [NonSerialized] private Vector2 _pointer;
    [NonSerialized] private bool _wasCaptured;

    // Frames whose motion is dropped after the pointer is captured: locking it to the window
    // reports the jump to the lock point as motion.
    [NonSerialized] private int _settleFrames;
    private const int SettleFrames = 3;

    protected override void OnFirstRun()
    {
        Input.PointerCaptured = true;
        _wasCaptured = true;
        _settleFrames = SettleFrames;
        _pointer = Input.PointerPosition;
        Vector3 f = myCamera!.Transform.Forward;
        _phi = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        _theta = MathF.Atan2(f.X, f.Z);
        _mx = _pointer.X;
        _my = _pointer.Y;
    }

    /// <summary>Shown under the crosshair while the pointer is free, so a view that does not turn says why.</summary>
    public const string FreePointerText = "Click to look around";

    /// <summary>Whether the last frame left the pointer free, so the note is drawn.</summary>
    public bool FreePointerNoted { get; private set; }

    public void DrawOverlay(ScreenCanvas canvas)
    {
        if (!FreePointerNoted || !IsActiveAndEnabled)
        {
            return;
        }
        const float size = 20f, pad = 8f;
        Vector2 text = canvas.Measure(FreePointerText, size);
        float x = (canvas.Width - text.X) * 0.5f, y = canvas.Height * 0.5f + 30f;
        canvas.Rect(x - pad, y - pad * 0.5f, text.X + 2 * pad, text.Y + pad, new Color(0.04f, 0.05f, 0.07f, 0.55f));
        canvas.Text(FreePointerText, x, y, size, new Color(1f, 0.95f, 0.8f, 0.95f));
    }

    // Held for a while (the cave being rebuilt): the pointer is given back on return as it was.
    [NonSerialized] private bool _recaptureOnEnable;

    protected override void OnEnabled()
    {
        if (_recaptureOnEnable)
        {
            _recaptureOnEnable = false;
            Input.PointerCaptured = true;
        }
    }

    protected override void OnDisabled()
    {
        FreePointerNoted = false;
        _recaptureOnEnable = Input.PointerCaptured;
        Input.PointerCaptured = false;
    }

    protected override void OnFrame()
    {
        FollowPointer();
        float h = Input.Axis("Horizontal"), v = Input.Axis("Vertical");
        float dx = _pointer.X - _mx, dy = _pointer.Y - _my;
        _mx = _pointer.X;
        _my = _pointer.Y;

        Transform cam = myCamera!.Transform;
        Vector3 forward = cam.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        cc?.Move((walkSpeed * (forward * v + right * h) + new Vector3(0f, -3f, 0f)) * Time.DeltaTime);

        Turn(dx, dy);
        cam.LookAt(cam.Position + LookDirection(), Vector3.UnitY);

        if (Input.KeyDown(Key.Space))
        {
            Shoot();
        }
        AfterFrame();
        FreePointerNoted = !Input.PointerCaptured;
    }

    /// <summary>Heading and pitch after a mouse move of (dx, dy) pixels: one wrap of the heading, clamped pitch.</summary>
    public void Turn(float dx, float dy)
    {
        _theta -= dx * rotSpeed;
        if (_theta > MathF.PI)
        {
            _theta -= 2f * MathF.PI;
        }
        else if (_theta <= -MathF.PI)
        {
            _theta += 2f * MathF.PI;
        }
        _phi = Math.Clamp(_phi + dy * rotSpeed, -1f, 1f);
    }

    public Vector3 LookDirection() =>
        new(MathF.Cos(_phi) * MathF.Cos(_theta), MathF.Sin(_phi), MathF.Cos(_phi) * MathF.Sin(_theta));

    /// <summary>Runs after the shot; the weapon controller switches weapons here.</summary>
    protected virtual void AfterFrame()
    {
    }

    public virtual void Shoot()
    {
        if (CastFromViewCentre(out RaycastHit hit) && Utils.FindComponentInParents<DungeonControl>(hit.Transform) is { } dungeon)
        {
            dungeon.AddCell(hit.Point, 2f);
        }
    }

    /// <summary>A ray through the centre of the screen, unlimited, on the default layers.</summary>
    protected bool CastFromViewCentre(out RaycastHit hit)
    {
        Ray ray = myCamera!.ScreenPointToRay(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f));
        return Physics.Raycast(ray, out hit);
    }

    private void FollowPointer()
    {
        // Escape frees the pointer (to reach the window), a click takes it back.
        if (Input.KeyDown(Key.Escape))
        {
            Input.PointerCaptured = false;
        }
        else if (Input.PointerDown && !Input.PointerCaptured)
        {
            Input.PointerCaptured = true;
        }
        bool captured = Input.PointerCaptured;
        if (captured && !_wasCaptured)
        {
            _settleFrames = SettleFrames;
        }
        if (_settleFrames > 0)
        {
            _settleFrames--;
        }
        else
        {
            _pointer = captured ? _pointer + Input.PointerDelta : Input.PointerPosition;
        }
        if (captured != _wasCaptured || !captured)
        {
            // A free pointer is on its way to the window's buttons: it does not turn the view, and
            // the gap between it and the followed one is not a turn either.
            _mx = _pointer.X;
            _my = _pointer.Y;
            _wasCaptured = captured;
        }
    }
}
