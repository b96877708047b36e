using System.Numerics;
using Engine;

/// <summary>Puts a copy of an effect template into the scene.</summary>
public static class EffectSpawner
{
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
