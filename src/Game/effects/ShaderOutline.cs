using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Outlines an object and its child meshes, or shows a silhouette of its hidden parts, by appending
/// a mask and a fill material to every renderer. The fill pass extrudes along smoothed normals that
/// this component writes once per mesh (per run) into uv channel 3 of the shared mesh.
/// </summary>
public partial class ShaderOutline : Behaviour
{
    public enum Mode
    {
        OutlineAll = 0,
        OutlineVisible = 1,
        OutlineHidden = 2,
        OutlineAndSilhouette = 3,
        SilhouetteOnly = 4,
    }

    /// <summary>The smoothed normals of one mesh, one per vertex.</summary>
    [Serializable]
    public class ListVector3
    {
        public List<Vec3> data = [];
    }

    // Meshes whose smoothed normals are in place, held weakly: every scene load makes new meshes,
    // and a strong set would keep each of them alive for the rest of the session.
    private static readonly ConditionalWeakTable<Mesh, object> registeredMeshes = new();
    private static readonly object Registered = new();

    private Mode outlineMode = Mode.OutlineAll;
    private Color outlineColor = Color.White;
    private float outlineWidth = 2f;
    private bool precomputeOutline;
    private List<Mesh> bakeKeys = [];
    private List<ListVector3> bakeValues = [];
    [NonSerialized] private Renderer[] renderers = [];
    [NonSerialized] private Material? outlineMaskMaterial;
    [NonSerialized] private Material? outlineFillMaterial;
    [NonSerialized] private bool needsUpdate;

    public Material? maskMat;
    public Material? fillMat;

    public Mode OutlineMode
    {
        get => outlineMode;
        set { outlineMode = value; needsUpdate = true; }
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set { outlineColor = value; needsUpdate = true; }
    }

    public float OutlineWidth
    {
        get => outlineWidth;
        set { outlineWidth = value; needsUpdate = true; }
    }

    /// <summary>Bake the smoothed normals when edited, so run time only looks them up.</summary>
    public bool PrecomputeOutline
    {
        get => precomputeOutline;
        set { precomputeOutline = value; NotifyEdited(); }
    }

    internal IReadOnlyList<Mesh> BakeKeys => bakeKeys;

    internal IReadOnlyList<ListVector3> BakeValues => bakeValues;

    internal Material? MaskMaterial => outlineMaskMaterial;

    internal Material? FillMaterial => outlineFillMaterial;

    /// <summary>For tests: forget which meshes were processed this run.</summary>
    internal static void ResetRegisteredMeshes() => registeredMeshes.Clear();

    protected override void OnCreated()
    {
        renderers = GetComponentsInChildren<Renderer>();
        outlineMaskMaterial = (maskMat ?? new Material(OutlineShaderNames.Mask, "OutlineMask")).Instantiate("OutlineMask (Instance)");
        outlineFillMaterial = (fillMat ?? new Material(OutlineShaderNames.Fill, "OutlineFill")).Instantiate("OutlineFill (Instance)");
        LoadSmoothNormals();
        needsUpdate = true;
    }

    protected override void OnEnabled()
    {
        foreach (Renderer r in renderers)
        {
            if (r.IsAlive)
            {
                r.Materials = [.. r.SharedMaterials, outlineMaskMaterial!, outlineFillMaterial!];
            }
        }
    }

    protected override void OnDisabled()
    {
        foreach (Renderer r in renderers)
        {
            if (!r.IsAlive)
            {
                continue;
            }
            List<Material> materials = [.. r.SharedMaterials];
            materials.Remove(outlineMaskMaterial!);
            materials.Remove(outlineFillMaterial!);
            r.Materials = [.. materials];
        }
    }

    protected override void OnFrame()
    {
        if (needsUpdate)
        {
            needsUpdate = false;
            UpdateMaterialProperties();
        }
    }

    protected override void OnDestroyed()
    {
        outlineMaskMaterial?.Destroy();
        outlineFillMaterial?.Destroy();
    }

    protected override void OnEdited()
    {
        needsUpdate = true;
        if ((!precomputeOutline && bakeKeys.Count != 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
        }
        if (precomputeOutline && bakeKeys.Count == 0)
        {
            Bake();
        }
    }

    private void UpdateMaterialProperties()
    {
        Material mask = outlineMaskMaterial!, fill = outlineFillMaterial!;
        fill.SetColor("_OutlineColor", outlineColor);
        (float maskZ, float fillZ, float width)? settings = outlineMode switch
        {
            Mode.OutlineAll => (8f, 8f, outlineWidth),
            Mode.OutlineVisible => (8f, 4f, outlineWidth),
            Mode.OutlineHidden => (8f, 5f, outlineWidth),
            Mode.OutlineAndSilhouette => (4f, 8f, outlineWidth),
            Mode.SilhouetteOnly => (4f, 5f, 0f),
            _ => null,
        };
        if (settings is { } s)
        {
            mask.SetFloat("_ZTest", s.maskZ);
            fill.SetFloat("_ZTest", s.fillZ);
            fill.SetFloat("_OutlineLineWidth", s.width);
        }
    }
}
