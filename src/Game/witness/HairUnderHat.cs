using Engine;

/// <summary>
/// Once the hat sits on the head, the strands it covers (those that would run up through its
/// brim or crown) are hidden, so no hair pokes through the felt. Hidden strands still count as drawn.
/// </summary>
public class HairUnderHat : Behaviour
{
    public DragableItem? hat;
    public Transform? strandsRoot;
    public float brimRadius = 0.6f;
    public float strandLength = 0.34f;
    public string strandName = "Strand";

    private int _checked;

    protected override void OnFrame()
    {
        if (hat == null || strandsRoot == null || hat.targetTR is not { } place || hat.Transform.Parent != place) return;
        int count = strandsRoot.ChildCount;
        // Strands are only ever added, at the end: look at the new ones.
        for (int i = _checked; i < count; i++)
        {
            Transform strand = strandsRoot.GetChild(i);
            if (strand.Name.StartsWith(strandName, StringComparison.Ordinal) && Covered(strand, place)) strand.SceneObject.SetActive(false);
        }
        _checked = count;
    }

    /// <summary>In the hat place's frame (brim at y = 0): a strand rising above the brim inside its rim is under the hat.</summary>
    private bool Covered(Transform strand, Transform place)
    {
        Vec3 root = place.InverseTransformPoint(strand.Position);
        Vec3 tip = place.InverseTransformPoint(strand.Position + strand.Forward * strandLength);
        if (tip.Y <= 0f && root.Y <= 0f) return false;
        if (root.Y >= 0f) return true;
        float t = -root.Y / (tip.Y - root.Y);
        Vec3 crossing = Vec3.Lerp(root, tip, t);
        return new Vector2(crossing.X, crossing.Z).Length() < brimRadius;
    }
}
