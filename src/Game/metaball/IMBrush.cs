using System.Numerics;
using Engine;

/// <summary>A stroke shape placed in the scene; each <see cref="Draw"/> applies it once to its model.</summary>
public abstract class IMBrush : Behaviour
{
    public const string NoModelError = "no IncrementalModeling component for this brush found in hierarchy.";

    /// <summary>The model this brush edits; found among the ancestors on first use when not set.</summary>
    public IncrementalModeling? im;

    /// <summary>Width of the soft edge.</summary>
    public float fadeRadius = 0.2f;

    public bool bSubtract;

    public float PowerScale => bSubtract ? -1f : 1f;

    public void Draw()
    {
        im ??= GetComponentInParent<IncrementalModeling>();
        if (im == null)
        {
            Log.Error(NoModelError);
            return;
        }
        DoDraw();
    }

    public abstract void DoDraw();

    /// <summary>Draws the shape with every half size (or the radius) made smaller by <paramref name="shrink"/>.</summary>
    protected abstract void DrawShape(Gizmos gizmos, float shrink);

    /// <summary>The shape in green, then in red or white where a fresh stroke meets the model's threshold.</summary>
    protected override void OnDrawSelected(Gizmos gizmos)
    {
        Matrix4x4 saved = gizmos.Matrix;
        gizmos.Matrix = Transform.LocalToWorld;
        gizmos.Color = Color.Green;
        DrawShape(gizmos, 0f);
        if (im != null)
        {
            gizmos.Color = bSubtract ? Color.Red : Color.White;
            DrawShape(gizmos, im.powerThreshold * fadeRadius);
        }
        gizmos.Matrix = saved;
        gizmos.Color = Color.White;
    }
}

public class IMBrushSphere : IMBrush
{
    public float radius = 1f;

    public override void DoDraw() => im!.AddSphere(Transform, radius, PowerScale, fadeRadius);

    protected override void DrawShape(Gizmos gizmos, float shrink) => gizmos.DrawWireSphere(Vector3.Zero, radius - shrink);
}

public class IMBrushBox : IMBrush
{
    /// <summary>Half sizes of the box.</summary>
    public Vector3 extents = Vector3.One;

    public override void DoDraw() => im!.AddBox(Transform, extents, PowerScale, fadeRadius);

    protected override void DrawShape(Gizmos gizmos, float shrink) => gizmos.DrawWireCube(Vector3.Zero, 2f * (extents - new Vector3(shrink)));
}
