namespace Engine;

/// <summary>
/// Base of everything drawn. Holds the material list: <see cref="SharedMaterials"/> are drawn
/// as they are (shared with other renderers); reading <see cref="Materials"/> first replaces
/// every shared entry with a copy owned by this renderer ("name (Instance)"), so edits through
/// it touch this object only. Assigning either list replaces the list as given.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = [];
    [NonSerialized] private List<Material>? _owned;

    /// <summary>Grows whenever the material list changes (not when a material's properties do).</summary>
    [field: NonSerialized]
    public int MaterialListVersion { get; private set; }

    [HideInInspector] // a copy per read
    public Material[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            _materials = value is null ? [] : [.. value];
            MaterialListVersion++;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                SharedMaterials = [];
            }
            else if (_materials.Length == 0)
            {
                SharedMaterials = [value];
            }
            else
            {
                _materials[0] = value;
                MaterialListVersion++;
            }
        }
    }

    [HideInInspector] // reading makes the renderer's own instances
    public Material[] Materials
    {
        get
        {
            _owned ??= [];
            for (int i = 0; i < _materials.Length; i++)
            {
                if (!_owned.Contains(_materials[i]))
                {
                    _materials[i] = _materials[i].Instantiate();
                    _owned.Add(_materials[i]);
                    MaterialListVersion++;
                }
            }
            return [.. _materials];
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first material as an instance owned by this renderer.</summary>
    [HideInInspector] // reading makes the renderer's own instances
    public Material? Material
    {
        get => _materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>The materials as drawn, without copying the list.</summary>
    public ReadOnlySpan<Material> MaterialsForDrawing => _materials;

    public int Layer => SceneObject.Layer;

    /// <summary>True when the host should draw this renderer now.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The mesh this renderer draws this frame (a mesh renderer's filter mesh, a skinned one's posed mesh), or none.</summary>
    [HideInInspector]
    public Mesh? DrawnMesh => this switch
    {
        MeshRenderer m => m.DrawMesh,
        SkinnedMeshRenderer s => s.DrawMesh,
        _ => null,
    };

    protected internal override void OnEnabled() => RenderScene.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderScene.Of(World).Remove(this);

    protected internal override void OnDestroyed()
    {
        RenderScene.Of(World).Remove(this);
        // Instances made for this renderer die with it; shared materials belong to their owners.
        if (_owned is not null)
        {
            foreach (Material m in _owned)
            {
                m.Destroy();
            }
            _owned.Clear();
        }
    }
}
