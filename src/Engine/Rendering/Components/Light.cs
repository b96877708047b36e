namespace Engine;

/// <summary>A directional light shining along its object's +z; ambient light is in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f, 1f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Strength of the specular highlight of the lit shader (0 turns it off).</summary>
    public float SpecularStrength { get; set; } = 0.4f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderScene.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderScene.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderScene.Of(World).Remove(this);
}
