using System.Numerics;

public partial class SkinnedMetaballCell
{
    /// <summary>
    /// Adds a child cell at <paramref name="position"/>; returns none (and adds nothing) when another
    /// cell of the tree lies closer than in_radius × minDistanceCoef.
    /// </summary>
#pragma warning disable IDE1006 // the kit's parameter name
    public SkinnedMetaballCell? AddChild(Vector3 position, float in_radius, float minDistanceCoef)
#pragma warning restore IDE1006
    {
        var child = new SkinnedMetaballCell
        {
            baseColor = baseColor,
            radius = in_radius,
            distanceFromRoot = distanceFromRoot + 1,
            modelPosition = position,
            parent = this,
        };
        children.Add(child);
        float limit = in_radius * in_radius * minDistanceCoef * minDistanceCoef;
        bool rejected = false;
        Root.DoForeachSkinnedCell(c =>
        {
            if (c != child && Vector3.DistanceSquared(c.modelPosition, position) < limit)
            {
                rejected = true;
            }
        });
        if (rejected)
        {
            children.Remove(child);
            return null;
        }
        child.CalcRotation();
        return child;
    }

    /// <summary>Turns the cell's forward axis to point away from its parent (the root's points up).</summary>
    public void CalcRotation()
    {
        if (parent == null)
        {
            modelRotation = FromToRotation(Vector3.UnitZ, Vector3.UnitY);
            return;
        }
        Vector3 parentForward = Vector3.Transform(Vector3.UnitZ, parent.modelRotation);
        // System.Numerics composes q1 * q2 as "q2 first, then q1"; Concatenate(a, b) is "a, then b".
        modelRotation = Quaternion.Concatenate(parent.modelRotation, FromToRotation(parentForward, modelPosition - parent.modelPosition));
    }

    /// <summary>The shortest-arc rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        return Engine.Euler.ArcBetweenUnit(Vector3.Normalize(from), Vector3.Normalize(to));
    }
}
