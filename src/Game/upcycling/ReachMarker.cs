using Engine;

namespace Upcycling;

/// <summary>
/// Shows where the screwdriver reaches: a ring lying on whatever is straight below its tip (the
/// cap, a screw, the mat), as wide as the reach, so a screw inside the ring is one the screwdriver
/// takes. The ring turns the in-reach colour and that screw lights up while one is in reach. The
/// ring shows while the empty screwdriver is in hand over the mat in the tool phase; the tip looks past the
/// screws from the camera's angle, the ring does not.
/// </summary>
public class ReachMarker : Behaviour
{
    private const float RayLength = 30f;
    private const float Lift = 0.03f;
    private static readonly int SurfaceMask = Layers.Mask("Item", "Default");

    /// <summary>The ring's object; its sprite renderer is tinted.</summary>
    public Transform? marker;
    public Color idleColor = new(0.95f, 0.35f, 0.9f, 0.9f);
    public Color inReachColor = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>Worn by the screw in reach instead of its own material.</summary>
    public Material? litScrewMaterial;

    [NonSerialized] private SpriteRenderer? _sprite;
    [NonSerialized] private MeshRenderer? _litScrew;
    [NonSerialized] private Material? _screwMaterial;

    /// <summary>The screw shown in reach, or null.</summary>
    public Transform? ScrewInReach => _litScrew?.Transform;

    public bool IsShowing => marker is { SceneObject.ActiveSelf: true };

    protected override void OnFrame()
    {
        if (marker == null) return;
        // Not on its way out of the holster: only over the mat, where it works.
        var tools = ToolManager.instance;
        Screw? driver = MoveObjectsManager.instance.currentState == UpcyclingState.Tool
            && tools.CurrentTool is Screw { HasScrew: false } s
            && (tools.playArea.IsEmpty || tools.playArea.Contains(s.toolTransform.Position)) ? s : null;
        if (marker.SceneObject.ActiveSelf != (driver != null)) marker.SceneObject.SetActive(driver != null);
        if (driver == null)
        {
            Light(null);
            return;
        }
        Vec3 tip = driver.toolTransform.Position;
        Transform? screw = tools.FindClothestScrew(driver.toolTransform);
        Vec3 spot = Physics.Raycast(tip, -Vec3.UnitY, out RaycastHit hit, RayLength, SurfaceMask) ? hit.Point : tip with { Y = 0f };
        // With a screw in reach the ring lies at its head, not on the mat beside the cap, where the drone would hide it.
        if (screw != null) spot.Y = Math.Max(spot.Y, screw.Position.Y);
        marker.Position = spot + Vec3.UnitY * Lift;
        _sprite ??= marker.SceneObject.GetComponentInChildren<SpriteRenderer>(true);
        if (_sprite != null) _sprite.Color = screw != null ? inReachColor : idleColor;
        Light(screw);
    }

    private void Light(Transform? screw)
    {
        MeshRenderer? r = screw?.SceneObject.GetComponent<MeshRenderer>();
        if (r == _litScrew) return;
        if (_litScrew is { IsAlive: true } old) old.SharedMaterial = _screwMaterial;
        _litScrew = null;
        if (r == null || litScrewMaterial == null) return;
        _litScrew = r;
        _screwMaterial = r.SharedMaterial;
        r.SharedMaterial = litScrewMaterial;
    }

    protected override void OnDisabled() => Light(null);
}
