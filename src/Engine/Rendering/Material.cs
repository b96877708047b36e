namespace Engine;

/// <summary>Shader names the renderer knows; a material with another name draws with <see cref="Lit"/>.</summary>
public static class ShaderNames
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    public const string Sprite = "Sprite";
    public const string Particle = "Particle";
}

/// <summary>Well-known property names read by the renderer.</summary>
public static class MaterialProperties
{
    public const string Color = "_Color";
    public const string MainTexture = "_MainTex";
    public const string Shininess = "_Shininess";

    /// <summary>Scales the light's highlight on the surface (1 when unset): rough rock shines less than metal.</summary>
    public const string Specular = "_Specular";

    /// <summary>
    /// Grains per world unit of a fine light and dark mottle over the lit surface (0 or unset: none),
    /// for surfaces seen up close that have no texture to show their scale, such as sculpted rock.
    /// </summary>
    public const string Grain = "_Grain";
}

/// <summary>
/// A shader name plus named properties. Materials are shared by reference between renderers;
/// <see cref="Instantiate"/> makes an independent copy (what per-object material lists hold).
/// <see cref="Version"/> grows on every property write so the renderer re-pushes uniforms only
/// when something changed.
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, Texture2D?> _textures = [];
    private int _renderQueue = OpaqueQueue;

    public Material(string shaderName = ShaderNames.Lit, string name = "Material")
    {
        ShaderName = shaderName;
        Name = name;
        _colors[MaterialProperties.Color] = Engine.Color.White;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }
    public int Version { get; private set; }

    /// <summary>Set once destroyed; renderers skip destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The material this one was instanced from, if any.</summary>
    public Material? Source { get; private set; }

    /// <summary>Draw order: queues below 2500 draw in the opaque pass, the rest after it, back to front.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set { _renderQueue = value; Version++; }
    }

    public bool IsTransparent
    {
        get => _renderQueue >= 2500;
        set => RenderQueue = value ? TransparentQueue : OpaqueQueue;
    }

    public Color Color
    {
        get => GetColor(MaterialProperties.Color);
        set => SetColor(MaterialProperties.Color, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MaterialProperties.MainTexture);
        set => SetTexture(MaterialProperties.MainTexture, value);
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetInt(string name, int value) { _ints[name] = value; Version++; }
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; Version++; }

    /// <summary>Missing properties read as the type's neutral value (white, 0, none).</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Engine.Color.White;
    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;
    public int GetInt(string name) => _ints.TryGetValue(name, out int i) ? i : 0;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out Texture2D? t) ? t : null;

    /// <summary>A copy with its own property tables (textures are shared by reference).</summary>
    public Material Instantiate(string? newName = null)
    {
        var copy = new Material(ShaderName, newName ?? Name + " (Instance)")
        {
            _renderQueue = _renderQueue,
            Source = this,
        };
        foreach (var (k, v) in _colors) copy._colors[k] = v;
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _ints) copy._ints[k] = v;
        foreach (var (k, v) in _textures) copy._textures[k] = v;
        return copy;
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Version++;
    }

    public override string ToString() => $"{Name} ({ShaderName})";
}
