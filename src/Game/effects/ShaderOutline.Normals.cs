/*
 * Fills uv channel 3 of the child meshes with the directions the outline extrudes along.
 * LoadSmoothNormals runs from OnCreated and takes each static mesh's directions from the baked
 * lists, or computes them when there is no bake. Bake runs from OnEdited and fills those lists,
 * bakeKeys and bakeValues, which are paired by index.
 */
using Engine;

public partial class ShaderOutline
{
    private void LoadSmoothNormals()
    {
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>())
        {
            // TryAdd claims the mesh, so one shared by several filters or outlines is written only
            // once.
            if (filter.SharedMesh is not { } mesh || !registeredMeshes.TryAdd(mesh, Registered))
            {
                continue;
            }
            int index = bakeKeys.IndexOf(mesh);
            // A mesh that was not baked gives index -1 and is computed here.
            List<Vec3> smooth = index >= 0 && index < bakeValues.Count ? bakeValues[index].data : SmoothNormals(mesh);
            mesh.SetUvs3(3, [.. smooth]);
        }
        foreach (SkinnedMeshRenderer skinned in GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            // Skinned meshes move their vertices, so a baked direction would be wrong: no extrusion.
            if (skinned.SharedMesh is { } mesh && registeredMeshes.TryAdd(mesh, Registered))
            {
                mesh.SetUvs(3, new Vector2[mesh.VertexCount]);
            }
        }
    }

    private void Bake()
    {
        // One entry per mesh, by reference, even when several filters share it.
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is { } mesh && seen.Add(mesh))
            {
                bakeKeys.Add(mesh);
                bakeValues.Add(new ListVector3 { data = SmoothNormals(mesh) });
            }
        }
    }

    /// <summary>The outline's extrusion directions of a mesh (see <see cref="Engine.SmoothNormals"/>).</summary>
    internal static List<Vec3> SmoothNormals(Mesh mesh) => [.. Engine.SmoothNormals.Compute(mesh)];
}
