namespace Engine;

/// <summary>
/// Turns the held pointer into paint: each frame while mouse button 0 is held it casts from the
/// camera through the pointer and, when the nearest collider in <see cref="LayerMask"/> carries a
/// <see cref="PaintableTexture"/>, the running paint sphere paints at the hit's texture
/// coordinate. Hits of consecutive frames on the same texture with the same sphere settings join
/// into one stroke (a segment from the last hit to this one); a miss, a release, another target
/// or a changed colour or blend starts a new stroke. A press that begins over an interface widget,
/// or on a collider in <see cref="PressBlockingLayers"/> (which the paint rays pass through),
/// paints nothing until the pointer is released.
/// </summary>
public sealed class ScreenHitPainter : Behaviour
{
    /// <summary>The camera to cast from; none means the main camera.</summary>
    public Camera? Camera { get; set; }

    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    public float MaxDistance { get; set; } = 1000f;

    public bool IgnorePressesOnInterface { get; set; } = true;

    /// <summary>Layers whose colliders keep a press that begins on them from painting (things tapped on the paper); none by default.</summary>
    public int PressBlockingLayers { get; set; }

    [NonSerialized] private PaintableTexture? _target;
    [NonSerialized] private Vector2 _lastUv;
    [NonSerialized] private Color _strokeColor;
    [NonSerialized] private PaintBlend _strokeBlend;
    [NonSerialized] private bool _pressBlocked;

    /// <summary>The texture of the stroke in progress, if any.</summary>
    public PaintableTexture? StrokeTarget => _target;

    protected internal override void OnFrame()
    {
        Input input = Input;
        if (!input.PointerHeld)
        {
            EndStroke();
            _pressBlocked = false;
            return;
        }
        if (input.PointerDown)
        {
            _pressBlocked = (IgnorePressesOnInterface && EventSystem.Current(World)?.Raycast(input.PointerPosition) is not null)
                || StartsOnBlocker(input.PointerPosition);
        }
        if (_pressBlocked || !TryHit(input.PointerPosition, out RaycastHit hit, out PaintableTexture? target, out PaintSphere? sphere))
        {
            EndStroke();
            return;
        }
        Vector2 uv = hit.TextureCoord;
        bool joins = target == _target && sphere.Color == _strokeColor && sphere.Blend == _strokeBlend;
        if (!joins)
        {
            EndStroke();
            _target = target;
            _strokeColor = sphere.Color;
            _strokeBlend = sphere.Blend;
            _lastUv = uv;
            target.Canvas.BeginStroke();
        }
        target.Paint(_lastUv, uv, hit.TriangleIndex, sphere);
        _lastUv = uv;
    }

    protected internal override void OnDisabled() => EndStroke();

    private bool TryHit(Vector2 pointer, out RaycastHit hit, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PaintableTexture? target,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PaintSphere? sphere)
    {
        hit = default;
        target = null;
        sphere = PaintSphere.Active(World);
        Camera? camera = Camera is { IsActiveAndEnabled: true } c ? c : Camera.Main;
        if (sphere is null || !(sphere.Radius > 0f) || camera is null)
        {
            return false;
        }
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out hit, MaxDistance, LayerMask))
        {
            return false;
        }
        target = hit.Collider.GetComponent<PaintableTexture>();
        return target is { IsActiveAndEnabled: true };
    }

    private bool StartsOnBlocker(Vector2 pointer)
    {
        if (PressBlockingLayers == 0 || (Camera is { IsActiveAndEnabled: true } c ? c : Camera.Main) is not { } camera) return false;
        return Physics.Raycast(camera.ScreenPointToRay(pointer), out RaycastHit hit, MaxDistance, LayerMask | PressBlockingLayers)
            && (PressBlockingLayers & (1 << hit.Collider.SceneObject.Layer)) != 0;
    }

    private void EndStroke()
    {
        _target?.EndStroke();
        _target = null;
    }
}
