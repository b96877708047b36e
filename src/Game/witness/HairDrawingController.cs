using Engine;

/// <summary>
/// While the finger is held: on the scalp (layer 12) one hair strand per frame, cloned from a
/// template at the hit and turned by a random angle of up to 15° about its own z; on another
/// shapeable mesh its first blend shape grows by 10 a frame up to 100. A finger sliding onto
/// another mesh gives the mesh it leaves one last step, with no limit.
/// </summary>
public class HairDrawingController : Behaviour, IStagable
{
    private const int ScalpLayer = 12;
    private const float RayLength = 100f;
    private const float GrowStep = 10f;
    private const float FullWeight = 100f;
    private const float MaxTurn = 15f;

    public SceneObject? drawingTemplate;
    public int drawingMask = 1 << ScalpLayer;
    public Transform? targetTR;
    public SkinnedMeshRenderer? prevSkinnedMesh;

    protected override void OnFrame()
    {
        if (Input.PointerHeld) DrawObject();
    }

    public void DrawObject()
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, RayLength, drawingMask)) return;
        if (hit.Collider.SceneObject.Layer == ScalpLayer)
        {
            PlantStrand(hit);
            return;
        }
        // A hit object without a skinned mesh is a scene fault: it neither grows nor ends the last one.
        if (hit.Collider.GetComponent<SkinnedMeshRenderer>() is not { } mesh) return;
        if (prevSkinnedMesh != null && prevSkinnedMesh != mesh)
            prevSkinnedMesh.SetBlendShapeWeight(0, prevSkinnedMesh.GetBlendShapeWeight(0) + GrowStep);
        prevSkinnedMesh = mesh;
        float weight = mesh.GetBlendShapeWeight(0);
        if (weight < FullWeight) mesh.SetBlendShapeWeight(0, weight + GrowStep);
    }

    public void ActivateStage() => Enabled = true;

    public void DeactivateStage() => Enabled = false;

    private void PlantStrand(RaycastHit hit)
    {
        if (drawingTemplate == null) return;
        SceneObject strand = SceneObject.Clone(drawingTemplate, hit.Point, Quaternion.Identity, targetTR);
        // Both ends of the range can come up.
        float turn = (float)(World.Random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1) * 2 * MaxTurn - MaxTurn);
        // The look direction is the normal minus the point, as the strands were authored against.
        strand.Transform.Rotation = Euler.LookRotation(hit.Normal - hit.Point, Vec3.UnitY) * Euler.AngleAxis(turn, Vec3.UnitZ);
    }
}
