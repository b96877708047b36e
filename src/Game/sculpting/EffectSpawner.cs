using System.Numerics;
using Engine;

/// <summary>Puts a copy of an effect template into the scene.</summary>
public static class EffectSpawner
{
    /// <summary>
    /// The nearest to the eye a hit burst starts. Bursts are sized for a wall a few steps away; at
    /// rock right in front of the face a burst's first frame would cover most of the view.
    /// </summary>
    public const float BurstMinDistance = 2.5f;

    /// <summary>
    /// Where a burst for a hit at <paramref name="at"/>, seen from <paramref name="eye"/>, starts: at
    /// the hit, or along the line of sight at <paramref name="minDistance"/> when the hit is nearer
    /// (in a tunnel just carved that is open air; behind a new lump the rock hides it).
    /// </summary>
    public static Vector3 NoNearer(Vector3 eye, Vector3 at, float minDistance)
    {
        Vector3 d = at - eye;
        float length = d.Length();
        return length >= minDistance || length < 1e-6f ? at : eye + d * (minDistance / length);
    }

    /// <summary>
    /// Clones the template's object at a pose and activates the copy: templates are kept inactive
    /// in the scene so that they neither play nor remove themselves.
    /// </summary>
    public static SceneObject? Spawn(ParticleSystem? template, Vector3 position, Quaternion rotation)
    {
        if (template == null || !template.IsAlive)
        {
            return null;
        }
        SceneObject copy = SceneObject.Clone(template.SceneObject, position, rotation);
        copy.SetActive(true);
        return copy;
    }
}
