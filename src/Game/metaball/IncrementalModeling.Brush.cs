using System.Numerics;

public partial class IncrementalModeling
{
    /// <summary>
    /// One stroke. It saturates its core at 1 (adding) or 0 (carving), ramps linearly over the last
    /// <see cref="fadeRadius"/> of its extent and never touches the lattice border.
    /// </summary>
    [Serializable]
    public partial class Brush
    {
        public enum Shape
        {
#pragma warning disable IDE1006 // the kit's authored names
            sphere = 0,
            box = 1,
#pragma warning restore IDE1006
        }

        /// <summary>Width of the soft edge; 0 or less gives a hard edge.</summary>
        public float fadeRadius;

        /// <summary>+1 adds, −1 carves.</summary>
        public float powerScale;

        /// <summary>Maps model-local points into the brush's frame.</summary>
        public Matrix4x4 invTransform = Matrix4x4.Identity;

        public float sphereRadius = 1f;
        public Vector3 boxExtents = Vector3.One;
        public Shape shape;

        // Above this many samples a stroke is split over the cores by z-slab.
        private const int ParallelSampleCount = 1 << 16;

        public void Draw(IncrementalModeling model)
        {
            if (shape == Shape.box)
            {
                DrawBox(model);
            }
            else
            {
                DrawSphere(model);
            }
        }

        public void DrawSphere(IncrementalModeling model) => Visit(model, this, false);

        public void DrawBox(IncrementalModeling model) => Visit(model, this, true);

        private static void Visit(IncrementalModeling model, Brush brush, bool box)
        {
            // No lattice yet (a new surface, or a copy whose lattice was not saved).
            if (model._powerMap is not { Length: > 0 })
            {
                return;
            }
            SampleRange r = brush.Reach(model);
            if (r.IsEmpty)
            {
                return;
            }
            long count = (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);
            if (count < ParallelSampleCount || r.Z1 == r.Z0)
            {
                for (int z = r.Z0; z <= r.Z1; z++)
                {
                    brush.Slab(model, r, z, box);
                }
                return;
            }
            Parallel.For(r.Z0, r.Z1 + 1, z => brush.Slab(model, r, z, box));
        }

        private void Slab(IncrementalModeling model, in SampleRange r, int z, bool box)
        {
            Vector3[] positions = model._positionMap;
            float[] power = model._powerMap;
            float[] mask = model._powerMapMask;
            int countX = model._countX, plane = model._countX * model._countY;
            for (int y = r.Y0; y <= r.Y1; y++)
            {
                int row = z * plane + y * countX;
                for (int x = r.X0; x <= r.X1; x++)
                {
                    int i = row + x;
                    Vector3 p = Vector3.Transform(positions[i], invTransform);
                    float f = box ? BoxFactor(p) : SphereFactor(p);
                    if (f > 0f)
                    {
                        power[i] = Math.Clamp(power[i] + f * powerScale, 0f, 1f) * mask[i];
                    }
                }
            }
        }

        /// <summary>0 outside the sphere (the sample is left alone), else the stroke's strength there.</summary>
        private float SphereFactor(Vector3 p)
        {
            float d = p.Length();
            if (!(d < sphereRadius))
            {
                return 0f;
            }
            return fadeRadius > 0f ? Math.Clamp((sphereRadius - d) / fadeRadius, 0f, 1f) : 1f;
        }

        private float BoxFactor(Vector3 p)
        {
            float f = 1f;
            for (int a = 0; a < 3; a++)
            {
                float q = MathF.Abs(a == 0 ? p.X : a == 1 ? p.Y : p.Z);
                float e = a == 0 ? boxExtents.X : a == 1 ? boxExtents.Y : boxExtents.Z;
                if (!(q < e))
                {
                    return 0f;
                }
                if (fadeRadius > 0f)
                {
                    f *= Math.Clamp((e - q) / fadeRadius, 0f, 1f);
                }
            }
            return f;
        }
    }
}
