/*
 * Folds one ball's power at a grid point into that point's colour sum and its two strongest bone
 * slots. AccumulateRowVector sends finite colours through AddColours eight points at a time; skin,
 * and colour that cannot go wide, go point by point through AddContribution. Both add to arrays
 * AccumulateSlab has cleared for its own planes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>Adds (p·r, p·g, p·b, p) of eight points, two points per vector; lanes with p = 0 add +0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddColours(int i, Vector256<float> p, Vector256<float> colour)
    {
        if (p == Vector256<float>.Zero)
        {
            return;
        }
        // Writes here are not bounds checked: the caller ensures _colour is set and all eight
        // points lie inside the row.
        ref float acc = ref Unsafe.As<Vector4, float>(ref MemoryMarshal.GetArrayDataReference(_colour!));
        nuint at = (nuint)i * 4;
        Vector256<int>[] pairIndex = PairIndex; // read once (see ClassifyRowVector)
        // Pair 1 repeats p[2] and p[3] four times each and updates floats 8 to 15, the colours of
        // points i + 2 and i + 3.
        for (int pair = 0; pair < 4; pair++)
        {
            Vector256<float> w = Avx2.PermuteVar8x32(p, pairIndex[pair]);
            nuint o = at + (nuint)(pair * 8);
            (Vector256.LoadUnsafe(ref acc, o) + w * colour).StoreUnsafe(ref acc, o);
        }
    }

    private static readonly Vector256<int>[] PairIndex =
    [
        Vector256.Create(0, 0, 0, 0, 1, 1, 1, 1),
        Vector256.Create(2, 2, 2, 2, 3, 3, 3, 3),
        Vector256.Create(4, 4, 4, 4, 5, 5, 5, 5),
        Vector256.Create(6, 6, 6, 6, 7, 7, 7, 7),
    ];

    /// <summary>
    /// Expects p &gt; 0; withColour is false when AddColours has already added this ball, which
    /// would otherwise count twice.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddContribution(int i, int ballIndex, float p, MetaballPointInfo ball, bool withColour = true)
    {
        if (_skin != null)
        {
            // With weights 0.2 and 0.5, p = 0.3 replaces slot 0, while p = 0.1 changes nothing.
            ref SkinRecord rec = ref _skin[i];
            if (p > rec.weight0 || p > rec.weight1)
            {
                // Replace the weaker slot; the first contribution lands in slot 1.
                if (rec.weight0 < rec.weight1)
                {
                    rec.weight0 = p;
                    rec.boneIndex0 = ballIndex;
                }
                else
                {
                    rec.weight1 = p;
                    rec.boneIndex1 = ballIndex;
                }
            }
        }
        if (_colour != null && withColour)
        {
            Vector3 col = ball.baseColor;
            _colour[i] += new Vector4(p * col.X, p * col.Y, p * col.Z, p);
        }
    }
}
