using System.Numerics;
using Engine;

/// <summary>A seed building a skinned mesh from a chain or tree of nodes, one bone per node.</summary>
public class SkinnedMetaballSeed : MetaballSeedBase
{
    /// <summary>The renderer; its transform is the model frame.</summary>
    public SkinnedMeshRenderer? skinnedMesh;

    [NonSerialized] public SkinnedMetaballCell? _rootCell;

    public override bool IsTreeShape => true;

    public override Mesh? Mesh
    {
        get => skinnedMesh!.SharedMesh;
        set => skinnedMesh!.SharedMesh = value;
    }

    public override void CreateMesh()
    {
        CleanupBoneRoot();
        MetaballNode root = sourceRoot!;
        _rootCell = new SkinnedMetaballCell
        {
            radius = root.baseRadius,
            tag = root.SceneObject.Name,
            density = root.Density,
            modelPosition = root.Transform.Position - Transform.Position,
            modelRotation = Quaternion.Identity,
            distanceFromRoot = 0,
        };
        Matrix4x4 m = skinnedMesh!.Transform.WorldToLocal;
        ConstructTree(root.Transform, _rootCell, m);
        GetUVBaseVector(out Vector3 uDir, out Vector3 vDir, out Vector3 offset);
        string? error = MetaballBuilder.Instance.CreateMeshWithSkeleton(_rootCell, boneRoot!, powerThreshold, GridSize, uDir, vDir, offset,
            out Mesh mesh, out Transform[] bones, cellObjTemplate, bReverse, bUseFixedBounds ? fixedBounds : null, bAutoGridSize,
            autoGridQuarity, bUseColor);
        if (TakeResult(error, mesh))
        {
            // Skinned vertices move with their bones, so the box is generous rather than tight.
            var box = new Bounds(Vector3.Zero, new Vector3(500f, 500f, 500f));
            mesh.Bounds = box;
            skinnedMesh.Bones = bones;
            skinnedMesh.SharedMesh = mesh;
            skinnedMesh.LocalBounds = box;
            skinnedMesh.RootBone = boneRoot;
            EnumBoneNodes();
        }
    }

    /// <summary>Adds a child cell per child node; children without a node are skipped with their subtrees.</summary>
    public void ConstructTree(Transform node, SkinnedMetaballCell cell, Matrix4x4 toLocalMtx)
    {
        Vector3 seedPosition = Transform.Position;
        foreach (Transform child in node.Children)
        {
            if (child.SceneObject.GetComponent<MetaballNode>() is not { } childNode)
            {
                continue;
            }
            Vector3 position = Vector3.TransformNormal(child.Position - seedPosition, toLocalMtx);
            SkinnedMetaballCell? childCell = cell.AddChild(position, childNode.baseRadius, 0f);
            if (childCell == null)
            {
                continue;
            }
            childCell.tag = child.SceneObject.Name;
            childCell.density = childNode.Density;
            ConstructTree(child, childCell, toLocalMtx);
        }
    }
}
