using System.Numerics;

public partial class IncrementalModeling
{
    /// <summary>
    /// One stroke. A sphere or box saturates its core at 1 (adding) or 0 (carving) and ramps linearly
    /// over the last <see cref="fadeRadius"/> of its extent; a ball adds its metaball power. None
    /// touches the lattice border.
    /// </summary>
    [Serializable]
    public partial class Brush
    {
        public enum Shape
        {
#pragma warning disable IDE1006 // the kit's authored names
            sphere = 0,
            box = 1,

            /// <summary>A metaball: adds (1 − d/r)² × powerScale unclamped, so balls sum as in a static model.</summary>
            ball = 2,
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

        public void Draw(IncrementalModeling model) => Visit(model, this, shape);

        public void DrawSphere(IncrementalModeling model) => Visit(model, this, Shape.sphere);

        public void DrawBox(IncrementalModeling model) => Visit(model, this, Shape.box);

        private static void Visit(IncrementalModeling model, Brush brush, Shape kind)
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
                    brush.Slab(model, r, z, kind);
                }
                return;
            }
            Parallel.For(r.Z0, r.Z1 + 1, z => brush.Slab(model, r, z, kind));
        }

        private void Slab(IncrementalModeling model, in SampleRange r, int z, Shape kind)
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
                    if (kind == Shape.ball)
                    {
                        float b = MetaballBuilder.CalcPower(p, sphereRadius, 1f);
                        if (b > 0f)
                        {
                            power[i] = (power[i] + b * powerScale) * mask[i];
                        }
                        continue;
                    }
                    float f = kind == Shape.box ? BoxFactor(p) : SphereFactor(p);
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
