// Member names mirror the kit's authored data.
#pragma warning disable IDE1006

public partial class MetaballBuilder
{
    /// <summary>How one corner configuration maps onto a primitive under one of the cube's 24 rotations.</summary>
    public sealed class MB3DPatternMatchingInfo
    {
        public int PrimaryPatternIndex = -1;
        public bool bFlipInOut;
        public MB3DCubeVector Origin = new(0, 0, 0);
        public MB3DCubeVector[] Axis = [new(), new(), new()];

        /// <summary>
        /// Tries the primitives in table order, then origins x, y, z (z innermost), then the three
        /// cyclic axis frames; the first match wins, which settles ties between equivalent matches.
        /// </summary>
        public void Match(MB3DCubeInOut src)
        {
            PrimaryPatternIndex = -1;
            bFlipInOut = src.inCount > 4;
            int k = bFlipInOut ? 8 - src.inCount : src.inCount;
            MB3DCubePrimitivePattern[] primitives = __primitivePatterns;
            for (int i = 0; i < primitives.Length; i++)
            {
                if (primitives[i].InOut.inCount != k)
                {
                    continue;
                }
                for (sbyte ox = 0; ox < 2; ox++)
                {
                    for (sbyte oy = 0; oy < 2; oy++)
                    {
                        for (sbyte oz = 0; oz < 2; oz++)
                        {
                            if (TryOrigin(src, primitives[i].InOut, ox, oy, oz))
                            {
                                PrimaryPatternIndex = i;
                                return;
                            }
                        }
                    }
                }
            }
        }

        private bool TryOrigin(MB3DCubeInOut src, MB3DCubeInOut primitive, sbyte ox, sbyte oy, sbyte oz)
        {
            Origin = new MB3DCubeVector(ox, oy, oz);
            Span<sbyte> sign = [ox == 0 ? (sbyte)1 : (sbyte)-1, oy == 0 ? (sbyte)1 : (sbyte)-1, oz == 0 ? (sbyte)1 : (sbyte)-1];
            int h = ((ox + oy + oz) & 1) == 1 ? 2 : 1;
            for (int a = 0; a < 3; a++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int axis = (a + k * h) % 3;
                    Axis[k] = new MB3DCubeVector();
                    Axis[k].SetAxisVector(axis, sign[axis]);
                }
                if (FrameMatches(src, primitive))
                {
                    return true;
                }
            }
            return false;
        }

        private bool FrameMatches(MB3DCubeInOut src, MB3DCubeInOut primitive)
        {
            for (int c = 0; c < 8; c++)
            {
                var q = new MB3DCubeVector((sbyte)(c & 1), (sbyte)((c >> 1) & 1), (sbyte)(c >> 2));
                bool same = src.At(SampleVertex(q)) == primitive.At(q);
                if (same == bFlipInOut)
                {
                    return false;
                }
            }
            return true;
        }

        public int[] GetTargetPrimitiveIndexBuffer()
        {
            MB3DCubePrimitivePattern primitive = __primitivePatterns[PrimaryPatternIndex];
            return bFlipInOut && primitive.IndexCountAlter > 0 ? primitive.IndexBufAlter! : primitive.IndexBuf;
        }

        public MB3DCubeVector SampleVertex(MB3DCubeVector primaryPos) =>
            Origin + Axis[0] * primaryPos.x + Axis[1] * primaryPos.y + Axis[2] * primaryPos.z;

        /// <summary>Carries a primitive edge id into the target cube as its direction and two fixed coordinates.</summary>
        public void SampleSegment(int primarySegmentID, out int out_axis, out int out_a_1, out int out_a_2)
        {
            int a = primarySegmentID / 4;
            sbyte b0 = (sbyte)(primarySegmentID % 2);
            sbyte b1 = (sbyte)(primarySegmentID / 2 - 2 * a);
            out_axis = Axis[a].axisIdx;
            MB3DCubeVector p = Origin + Axis[(a + 1) % 3] * b0 + Axis[(a + 2) % 3] * b1;
            out_a_1 = p.e[(out_axis + 1) % 3];
            out_a_2 = p.e[(out_axis + 2) % 3];
        }
    }

    /// <summary>One derived entry of the 256-configuration table.</summary>
    public sealed class MB3DCubePattern
    {
        public int PatternIdx;
        public MB3DPatternMatchingInfo MatchingInfo = new();

        /// <summary>Target edge ids; only the first <see cref="IndexCount"/> are meaningful.</summary>
        public int[] IndexBuf = new int[15];

        public int IndexCount;

        public void Init(int patternIdx)
        {
            PatternIdx = patternIdx;
            MatchingInfo.Match(new MB3DCubeInOut(patternIdx));
            int[] buf = MatchingInfo.GetTargetPrimitiveIndexBuffer();
            int n = buf.Length;
            IndexCount = n;
            for (int i = 0; i < n; i++)
            {
                MatchingInfo.SampleSegment(buf[i], out int axis, out int a1, out int a2);
                // Reversing a complemented list turns every triangle so it still faces outward.
                IndexBuf[MatchingInfo.bFlipInOut ? n - 1 - i : i] = a1 + 2 * a2 + 4 * axis;
            }
        }
    }
}
