using System.Numerics;
using Engine;

// out_mesh and out_bones are the kit's names for the results.
#pragma warning disable IDE1006

public partial class MetaballBuilder
{
    /// <summary>
    /// Builds a static mesh of the cluster's surface at <paramref name="powerThreshold"/>. One scene
    /// object per cell is made under <paramref name="root"/> (also when the grid is refused).
    /// Returns none on success, else the error text; <paramref name="out_mesh"/> is always set (empty on error).
    /// </summary>
    public string? CreateMesh(MetaballCellClusterInterface rootCell, Transform root, float powerThreshold, float gridCellSize,
        Vector3 uDir, Vector3 vDir, Vector3 uvOffset, out Mesh out_mesh, MetaballCellObject? cellObjTemplate = null,
        bool bReverse = false, Bounds? fixedBounds = null, bool bAutoGridSize = false, float autoGridQuarity = 0.2f, bool withColor = true)
    {
        var mesh = new Mesh();
        AnalyzeCellCluster(rootCell, root, cellObjTemplate, out Bounds bounds, out MetaballPointInfo[] balls);
        string? error = PrepareGrid(ref bounds, fixedBounds, bAutoGridSize, autoGridQuarity, ref gridCellSize);
        out_mesh = mesh;
        if (error != null)
        {
            return error;
        }
        return BuildMetaballMesh(mesh, bounds.center, bounds.extents, gridCellSize, balls, powerThreshold, bReverse, uDir, vDir, uvOffset,
            false, withColor, out _);
    }

    /// <summary>
    /// Builds a skinned mesh of a cell tree with one bone per cell (pre-order) and two bone weights
    /// per vertex. <paramref name="out_mesh"/> and <paramref name="out_bones"/> are always set.
    /// </summary>
    public string? CreateMeshWithSkeleton(SkinnedMetaballCell rootCell, Transform root, float powerThreshold, float gridCellSize,
        Vector3 uDir, Vector3 vDir, Vector3 uvOffset, out Mesh out_mesh, out Transform[] out_bones,
        MetaballCellObject? cellObjTemplate = null, bool bReverse = false, Bounds? fixedBounds = null, bool bAutoGridSize = false,
        float autoGridQuarity = 0.2f, bool withColor = true)
    {
        var mesh = new Mesh();
        AnalyzeCellClusterWithSkeleton(rootCell, root, cellObjTemplate, out Bounds bounds, out Transform[] bones,
            out Matrix4x4[] bindPoses, out MetaballPointInfo[] balls);
        if (fixedBounds.HasValue)
        {
            bounds = fixedBounds.Value;
        }
        if (bAutoGridSize)
        {
            gridCellSize = AutoGridCellSize(bounds.Size, autoGridQuarity);
        }
        mesh.BindPoses = bindPoses;
        out_mesh = mesh;
        out_bones = bones;
        string? error = CheckGrid(bounds.Size, gridCellSize);
        if (error != null)
        {
            return error;
        }
        return BuildMetaballMesh(mesh, bounds.center, bounds.extents, gridCellSize, balls, powerThreshold, bReverse, uDir, vDir, uvOffset,
            true, withColor, out _);
    }

    private static string? PrepareGrid(ref Bounds bounds, Bounds? fixedBounds, bool bAutoGridSize, float autoGridQuarity, ref float cellSize)
    {
        if (fixedBounds.HasValue)
        {
            bounds = fixedBounds.Value;
        }
        if (bAutoGridSize)
        {
            cellSize = AutoGridCellSize(bounds.Size, autoGridQuarity);
        }
        return CheckGrid(bounds.Size, cellSize);
    }

    private static void AnalyzeCellCluster(MetaballCellClusterInterface cluster, Transform root, MetaballCellObject? cellObjTemplate,
        out Bounds bounds, out MetaballPointInfo[] balls)
    {
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        var list = new List<MetaballPointInfo>(cluster.CellCount);
        cluster.DoForeachCell(cell =>
        {
            Encapsulate(ref min, ref max, cell.modelPosition, cell.radius);
            SceneObject obj = MakeCellObject(cell, cellObjTemplate);
            obj.Transform.SetParent(root, false);
            obj.Transform.LocalPosition = cell.modelPosition;
            obj.Transform.LocalRotation = cell.modelRotation;
            obj.Transform.LocalScale = Vector3.One;
            list.Add(PointOf(cell));
        });
        bounds = Bounds.FromMinMax(min, max);
        balls = [.. list];
    }

    /// <summary>
    /// Makes the bones: each sits at its parent cell's centre, turned by its own cell's rotation, and
    /// hangs under the parent's bone. A bind pose maps the root's frame into its bone's frame
    /// (row vectors: root local-to-world, then bone world-to-local).
    /// </summary>
    private static void AnalyzeCellClusterWithSkeleton(SkinnedMetaballCell rootCell, Transform root, MetaballCellObject? cellObjTemplate,
        out Bounds bounds, out Transform[] bones, out Matrix4x4[] bindPoses, out MetaballPointInfo[] balls)
    {
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        var boneList = new List<Transform>(rootCell.CellCount);
        var poseList = new List<Matrix4x4>(rootCell.CellCount);
        var ballList = new List<MetaballPointInfo>(rootCell.CellCount);
        var boneOf = new Dictionary<SkinnedMetaballCell, int>(ReferenceEqualityComparer.Instance);
        rootCell.DoForeachSkinnedCell(cell =>
        {
            Encapsulate(ref min, ref max, cell.modelPosition, cell.radius);
            Transform bone = MakeCellObject(cell, cellObjTemplate).Transform;
            bone.SetParent(root, false);
            bone.LocalRotation = cell.modelRotation;
            bone.LocalScale = Vector3.One;
            if (cell.parent != null && boneOf.TryGetValue(cell.parent, out int parentBone))
            {
                bone.LocalPosition = cell.parent.modelPosition;
                bone.SetParent(boneList[parentBone], true);
            }
            else
            {
                bone.LocalPosition = Vector3.Zero;
            }
            boneOf[cell] = boneList.Count;
            boneList.Add(bone);
            poseList.Add(root.LocalToWorld * bone.WorldToLocal);
            ballList.Add(PointOf(cell));
        });
        bounds = Bounds.FromMinMax(min, max);
        bones = [.. boneList];
        bindPoses = [.. poseList];
        balls = [.. ballList];
    }

    private static SceneObject MakeCellObject(MetaballCell cell, MetaballCellObject? template)
    {
        SceneObject obj;
        if (template != null)
        {
            obj = SceneObject.Clone(template.SceneObject);
            obj.GetComponent<MetaballCellObject>()?.Setup(cell);
        }
        else
        {
            obj = SceneObject.Create("Bone");
        }
        obj.Name = string.IsNullOrEmpty(cell.tag) ? "Bone" : cell.tag + "_Bone";
        return obj;
    }

    private static MetaballPointInfo PointOf(MetaballCell cell) =>
        new() { center = cell.modelPosition, radius = cell.radius, density = cell.density, baseColor = cell.baseColor };
}
