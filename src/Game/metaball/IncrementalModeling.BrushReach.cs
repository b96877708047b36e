using System.Numerics;

public partial class IncrementalModeling
{
    /// <summary>An inclusive box of lattice indices.</summary>
    public readonly record struct SampleRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
    {
        public bool IsEmpty => X1 < X0 || Y1 < Y0 || Z1 < Z0;
    }

    public partial class Brush
    {
        /// <summary>
        /// The lattice samples a stroke can change: its shape's box mapped back into the model frame,
        /// widened by one sample against rounding. Samples outside it fail the shape test, so
        /// visiting only these gives what visiting every sample gives. A frame that cannot be
        /// inverted falls back to the whole lattice.
        /// </summary>
        public SampleRange Reach(IncrementalModeling model)
        {
            int nx = model._countX, ny = model._countY, nz = model._countZ;
            var all = new SampleRange(0, 0, 0, nx - 1, ny - 1, nz - 1);
            float c = model.LatticeCellSize;
            Vector3 half = shape == Shape.box ? boxExtents : new Vector3(sphereRadius);
            if (!(c > 0f) || !Matrix4x4.Invert(invTransform, out Matrix4x4 toModel) || !IsFinite(half))
            {
                return all;
            }
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                Vector3 q = Vector3.Transform(corner, toModel);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
            if (!IsFinite(min) || !IsFinite(max))
            {
                return all;
            }
            Vector3 lo = (min - model.LatticeOrigin) / c, hi = (max - model.LatticeOrigin) / c;
            return new SampleRange(Lower(lo.X), Lower(lo.Y), Lower(lo.Z), Upper(hi.X, nx), Upper(hi.Y, ny), Upper(hi.Z, nz));
        }

        private static int Lower(float v) => v <= 1f ? 0 : v >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)MathF.Floor(v) - 1;

        private static int Upper(float v, int count) => v >= count - 2 ? count - 1 : v < -1f ? -1 : (int)MathF.Ceiling(v) + 1;

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
