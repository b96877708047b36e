using System.Numerics;
using Engine;

/// <summary>A seed building a static mesh from every node under its source root (a flat cluster).</summary>
public partial class StaticMetaballSeed : MetaballSeedBase
{
    /// <summary>The mesh holder; its transform is the model frame.</summary>
    public MeshFilter? meshFilter;

    [NonSerialized] public MetaballCellCluster? _cellCluster;

    public override bool IsTreeShape => false;

    public override Mesh? Mesh
    {
        get => meshFilter!.SharedMesh;
        set => meshFilter!.SharedMesh = value;
    }

    public override void CreateMesh()
    {
        if (blocks != null)
        {
            BuildBlocks(blocks);
            return;
        }
        CleanupBoneRoot();
        _cellCluster = new MetaballCellCluster();
        Matrix4x4 m = meshFilter!.Transform.WorldToLocal;
        ConstructCellCluster(_cellCluster, sourceRoot!.Transform, m);
        GetUVBaseVector(out Vector3 uDir, out Vector3 vDir, out Vector3 offset);
        string? error = MetaballBuilder.Instance.CreateMesh(_cellCluster, boneRoot!, powerThreshold, GridSize, uDir, vDir, offset,
            out Mesh mesh, cellObjTemplate, bReverse, bUseFixedBounds ? fixedBounds : null, bAutoGridSize, autoGridQuarity, bUseColor);
        if (TakeResult(error, mesh))
        {
            mesh.RecalculateBounds();
            Mesh = mesh;
            EnumBoneNodes();
        }
    }

    /// <summary>
    /// Adds a cell for every node below <paramref name="parentNode"/>, also nodes nested under plain
    /// objects. Positions are relative to the seed, turned (not moved) into the model frame.
    /// </summary>
    public void ConstructCellCluster(MetaballCellCluster cluster, Transform parentNode, Matrix4x4 toLocalMtx)
    {
        Vector3 seedPosition = Transform.Position;
        foreach (Transform child in parentNode.Children)
        {
            if (child.SceneObject.GetComponent<MetaballNode>() is { } node)
            {
                Vector3 position = Vector3.TransformNormal(child.Position - seedPosition, toLocalMtx);
                MetaballCell? cell = cluster.AddCell(position, 0f, node.baseRadius, node.baseColor, child.SceneObject.Name);
                if (cell != null)
                {
                    cell.density = node.Density;
                }
            }
            ConstructCellCluster(cluster, child, toLocalMtx);
        }
    }
}
