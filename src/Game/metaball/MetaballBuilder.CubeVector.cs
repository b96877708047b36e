// Lower-case member names mirror the kit's authored data.
#pragma warning disable IDE1006

public partial class MetaballBuilder
{
    /// <summary>
    /// Small integer vector of the cube tables: a corner position (components 0 or 1) or an axis
    /// direction (one component ±1). <see cref="axisIdx"/> names the only non-zero component, or -1.
    /// </summary>
    public sealed class MB3DCubeVector
    {
        public readonly sbyte[] e = new sbyte[3];
        public sbyte axisIdx = -1;

        public MB3DCubeVector()
        {
        }

        public MB3DCubeVector(sbyte x, sbyte y, sbyte z)
        {
            e[0] = x;
            e[1] = y;
            e[2] = z;
            CalcAxis();
        }

        public sbyte x { get => e[0]; set => e[0] = value; }
        public sbyte y { get => e[1]; set => e[1] = value; }
        public sbyte z { get => e[2]; set => e[2] = value; }

        public void CalcAxis()
        {
            axisIdx = -1;
            bool seen = false;
            for (int i = 0; i < 3; i++)
            {
                if (e[i] == 0)
                {
                    continue;
                }
                if (seen)
                {
                    axisIdx = -1;
                    return;
                }
                seen = true;
                axisIdx = (sbyte)i;
            }
        }

        public void SetAxisVector(int axis, sbyte value)
        {
            e[0] = e[1] = e[2] = 0;
            if (value != 0)
            {
                e[axis] = value;
                axisIdx = (sbyte)axis;
            }
            else
            {
                axisIdx = -1;
            }
        }

        public static MB3DCubeVector operator +(MB3DCubeVector a, MB3DCubeVector b) =>
            new((sbyte)(a.e[0] + b.e[0]), (sbyte)(a.e[1] + b.e[1]), (sbyte)(a.e[2] + b.e[2]));

        public static MB3DCubeVector operator *(MB3DCubeVector a, sbyte s) =>
            new((sbyte)(a.e[0] * s), (sbyte)(a.e[1] * s), (sbyte)(a.e[2] * s));
    }

    /// <summary>In/out state of one cube's eight corners.</summary>
    public sealed class MB3DCubeInOut
    {
        /// <summary>Indexed [z, y, x]; 1 = inside.</summary>
        public readonly sbyte[,,] bFill = new sbyte[2, 2, 2];
        public int inCount;

        public MB3DCubeInOut(sbyte a0, sbyte a1, sbyte a2, sbyte a3, sbyte a4, sbyte a5, sbyte a6, sbyte a7)
        {
            Span<sbyte> a = [a0, a1, a2, a3, a4, a5, a6, a7];
            for (int c = 0; c < 8; c++)
            {
                bFill[c >> 2, (c >> 1) & 1, c & 1] = a[c];
                inCount += a[c];
            }
        }

        public MB3DCubeInOut(int patternIdx)
            : this(Bit(patternIdx, 0), Bit(patternIdx, 1), Bit(patternIdx, 2), Bit(patternIdx, 3),
                   Bit(patternIdx, 4), Bit(patternIdx, 5), Bit(patternIdx, 6), Bit(patternIdx, 7))
        {
        }

        public sbyte At(MB3DCubeVector point) => bFill[point.z, point.y, point.x];

        private static sbyte Bit(int pattern, int corner) => (sbyte)((pattern >> corner) & 1);
    }

    /// <summary>A primitive: inside corners and a triangle list over edge ids.</summary>
    public struct MB3DCubePrimitivePattern
    {
        public MB3DCubeInOut InOut;
        public int[] IndexBuf;

        /// <summary>Joins the pieces across the ambiguous face; used only for complemented matches.</summary>
        public int[]? IndexBufAlter;

        public MB3DCubePrimitivePattern(MB3DCubeInOut inOut, int[] indexBuf, int[]? indexBufAlter = null)
        {
            InOut = inOut;
            IndexBuf = indexBuf;
            IndexBufAlter = indexBufAlter;
        }

        public readonly int IndexCountAlter => IndexBufAlter?.Length ?? 0;
    }
}
