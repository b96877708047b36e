using System.Numerics;
using Engine;

public partial class ChunkedModeling
{
    /// <summary>
    /// One block: samples x0..x1 by z0..z1 over the full height, its own copy of their positions
    /// (fixed for the lattice) and powers (refreshed before each remesh, as the mesher adjusts the
    /// samples it is given), and the scene object that shows and collides with its mesh.
    /// </summary>
    private sealed class Chunk
    {
        public required int Index { get; init; }
        public required int X0 { get; init; }
        public required int X1 { get; init; }
        public required int Z0 { get; init; }
        public required int Z1 { get; init; }
        public required Vector3[] Positions { get; init; }
        public required float[] Powers { get; init; }
        /// <summary>The block's scene object's parts; made on the main thread when the block is first shown.</summary>
        public MeshFilter? Filter { get; private set; }

        public MeshCollider? Collider { get; private set; }

        public int CountX => X1 - X0 + 1;

        public int CountZ => Z1 - Z0 + 1;

        public static Chunk Make(ChunkedModeling model, int index, int x0, int x1, int z0, int z1)
        {
            int nx = x1 - x0 + 1, ny = model._countY, nz = z1 - z0 + 1;
            var positions = new Vector3[nx * ny * nz];
            int i = 0;
            for (int z = z0; z <= z1; z++)
            {
                for (int y = 0; y < ny; y++)
                {
                    Array.Copy(model._positionMap, Row(model, y, z) + x0, positions, i, nx);
                    i += nx;
                }
            }
            return new Chunk
            {
                Index = index,
                X0 = x0,
                X1 = x1,
                Z0 = z0,
                Z1 = z1,
                Positions = positions,
                Powers = new float[positions.Length],
            };
        }

        /// <summary>Puts a mesh (and its collider's triangles, when made ahead) on the block's object, making the object first.</summary>
        public void Show(ChunkedModeling model, Mesh mesh, PreparedMeshShape? shape)
        {
            if (Filter == null || !Filter.IsAlive)
            {
                SceneObject o = SceneObject.Create(model.Name + " Block " + Index, model.Transform);
                Filter = o.AddComponent<MeshFilter>();
                o.AddComponent<MeshRenderer>().SharedMaterial = model.material;
                Collider = o.AddComponent<MeshCollider>();
            }
            Filter.SharedMesh = mesh;
            Collider!.SetMesh(mesh, shape);
        }

        public void Remove()
        {
            if (Filter != null && Filter.IsAlive)
            {
                SceneObject.Destroy(Filter.SceneObject);
            }
        }

        /// <summary>
        /// A changed sample moves the surface in the cells around it and, through the gradient,
        /// the normals one cell further out.
        /// </summary>
        public bool Touches(SampleRange changed) => !changed.IsEmpty
            && X0 <= changed.X1 + 1 && X1 - 1 >= changed.X0 - 2 && Z0 <= changed.Z1 + 1 && Z1 - 1 >= changed.Z0 - 2;

        public void TakePowers(ChunkedModeling model)
        {
            int nx = CountX, i = 0;
            for (int z = Z0; z <= Z1; z++)
            {
                for (int y = 0; y < model._countY; y++)
                {
                    Array.Copy(model._powerMap, Row(model, y, z) + X0, Powers, i, nx);
                    i += nx;
                }
            }
        }

        private static int Row(ChunkedModeling model, int y, int z) => y * model._countX + z * model._countX * model._countY;
    }
}
