using Engine;

/// <summary>
/// Colours the floor of a chunked model: vertices near height 0 of its frame turn to the floor's
/// colour, blended over the rounded foot where walls meet it. Runs after the model's own painter.
/// </summary>
public sealed class GroundTint : Behaviour
{
    public Color color = Color.White;

    /// <summary>Heights (model frame) below which the floor colour starts, and below which it is whole.</summary>
    public float blendTop = 0.45f, blendBottom = 0.05f;

    protected override void OnCreated()
    {
        if (GetComponent<ChunkedModeling>() is not { } model)
        {
            return;
        }
        model.meshBuilt += Paint;
        // Blocks built while the scene was made have their other colours already.
        foreach (Mesh mesh in model.ChunkMeshes)
        {
            Paint(mesh);
        }
    }

    protected override void OnDestroyed()
    {
        if (GetComponent<ChunkedModeling>() is { } model)
        {
            model.meshBuilt -= Paint;
        }
    }

    public void Paint(Mesh mesh)
    {
        if (mesh.Colors is not { } colors || mesh.Bounds.Min.Y > blendTop)
        {
            return;
        }
        System.Numerics.Vector3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length && i < colors.Length; i++)
        {
            float t = Math.Clamp((blendTop - v[i].Y) / (blendTop - blendBottom), 0f, 1f);
            if (t > 0f)
            {
                t = t * t * (3f - 2f * t);
                Color c = colors[i];
                colors[i] = new Color(c.r + (color.r - c.r) * t, c.g + (color.g - c.g) * t, c.b + (color.b - c.b) * t, 1f);
            }
        }
        mesh.Colors = colors;
    }
}
