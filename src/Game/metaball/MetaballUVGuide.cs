using System.Numerics;
using Engine;

/// <summary>
/// Frame of the planar UV projection: the right axis spans one U unit over <see cref="uScale"/>
/// world units, the up axis one V unit over <see cref="vScale"/>.
/// </summary>
public class MetaballUVGuide : Behaviour
{
    public float uScale = 1f;
    public float vScale = 1f;

    /// <summary>The unit square of the mapping, in the guide's own frame.</summary>
    protected override void OnDrawSelected(Gizmos gizmos)
    {
        Matrix4x4 saved = gizmos.Matrix;
        gizmos.Matrix = Transform.LocalToWorld;
        gizmos.Color = Color.White;
        gizmos.DrawWireCube(new Vector3(uScale / 2f, vScale / 2f, 0f), new Vector3(uScale, vScale, 15f));
        gizmos.Matrix = saved;
    }
}
