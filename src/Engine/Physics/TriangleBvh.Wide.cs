using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The ray-cast form of the tree: the binary tree collapsed into four-wide nodes whose child boxes
/// sit side by side (one vector per bound), so one node tests four boxes at once, and leaves whose
/// up-to-four triangles are packed the same way, so one pass tests them all.
/// </summary>
internal sealed partial class TriangleBvh
{
    private const int EmptyChild = -1;

    // Both are filled as rows of floats through a reference to the whole struct.
#pragma warning disable CS0649
    /// <summary>Four child boxes, lane by lane; a child is a wide node (≥ 0) or ~leaf (≤ -2), -1 empty.</summary>
    internal struct WideNode
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child;
    }

    /// <summary>A leaf's triangles as corner and two edges; unused lanes are zero-area and never hit.</summary>
    internal struct TriPack
    {
        public Vector128<float> Ax, Ay, Az, E1x, E1y, E1z, E2x, E2y, E2z;
    }
#pragma warning restore CS0649

    private WideNode[] _wide = [];
    private TriPack[] _packs = [];
    private int[] _packStart = [];   // first triangle << 3 | triangle count
    private int _wideCount;
    private int _packCount;

    private void BuildWide()
    {
        int leaves = 0;
        for (int i = 0; i < _nodeCount; i++)
        {
            if (_nodes[i].Count > 0)
            {
                leaves++;
            }
        }
        // Every pack and start is written below, so the arrays need no clearing.
        _packs = MeshShapeBuffers.Fit(ref _buffers.Packs, leaves);
        _packStart = MeshShapeBuffers.Fit(ref _buffers.PackStart, leaves);
        // Counted first, so the nodes go straight into an array of their size.
        _wide = MeshShapeBuffers.Fit(ref _buffers.Wide, _nodes[0].Count > 0 ? 1 : CountWide(0));
        _wideCount = 1;
        if (_nodes[0].Count > 0)
        {
            // A single leaf: a root with one child.
            Span<int> one = [0];
            FillWide(0, one);
        }
        else
        {
            CollapseInto(0, 0);
        }
    }

    /// <summary>Wide nodes the collapse makes for binary inner node <paramref name="inner"/> and below.</summary>
    private int CountWide(int inner)
    {
        Span<int> kids = stackalloc int[4];
        int count = OpenKids(inner, kids);
        int total = 1;
        for (int i = 0; i < count; i++)
        {
            if (_nodes[kids[i]].Count <= 0)
            {
                total += CountWide(kids[i]);
            }
        }
        return total;
    }

    /// <summary>Fills wide node <paramref name="wide"/> from binary inner node <paramref name="inner"/>.</summary>
    private void CollapseInto(int wide, int inner)
    {
        Span<int> kids = stackalloc int[4];
        int count = OpenKids(inner, kids);
        FillWide(wide, kids[..count]);
    }

    /// <summary>
    /// The up-to-four nodes under <paramref name="inner"/> that become one wide node: the largest
    /// inner child is opened until there are four, which keeps big boxes from hiding small ones.
    /// </summary>
    private int OpenKids(int inner, Span<int> kids)
    {
        kids[0] = inner + 1;
        kids[1] = _nodes[inner].Start;
        int count = 2;
        while (count < 4)
        {
            int best = -1;
            float bestArea = -1f;
            for (int i = 0; i < count; i++)
            {
                ref Node n = ref _nodes[kids[i]];
                if (n.Count <= 0)
                {
                    Vector3 e = n.Max - n.Min;
                    float area = e.X * e.Y + e.Y * e.Z + e.Z * e.X;
                    if (area > bestArea)
                    {
                        bestArea = area;
                        best = i;
                    }
                }
            }
            if (best < 0)
            {
                break;
            }
            int open = kids[best];
            kids[best] = open + 1;
            kids[count++] = _nodes[open].Start;
        }
        return count;
    }

    private void FillWide(int wide, ReadOnlySpan<int> kids)
    {
        Span<int> innerKids = stackalloc int[4];
        Span<int> innerSlots = stackalloc int[4];
        int inners = 0;
        ref WideNode w = ref _wide[wide];
        // Six four-lane rows of bounds, then the children. The array is not cleared: unused lanes
        // are marked empty, and the tests mask them out whatever their bounds hold.
        ref float row = ref Unsafe.As<WideNode, float>(ref w);
        ref int child = ref Unsafe.As<Vector128<int>, int>(ref w.Child);
        for (int i = 0; i < 4; i++)
        {
            if (i >= kids.Length)
            {
                Unsafe.Add(ref child, i) = EmptyChild;
                continue;
            }
            ref Node n = ref _nodes[kids[i]];
            Unsafe.Add(ref row, i) = n.Min.X;
            Unsafe.Add(ref row, 4 + i) = n.Min.Y;
            Unsafe.Add(ref row, 8 + i) = n.Min.Z;
            Unsafe.Add(ref row, 12 + i) = n.Max.X;
            Unsafe.Add(ref row, 16 + i) = n.Max.Y;
            Unsafe.Add(ref row, 20 + i) = n.Max.Z;
            if (n.Count > 0)
            {
                int leaf = _packCount++;
                PackLeaf(leaf, n.Start, n.Count);
                Unsafe.Add(ref child, i) = ~leaf - 1;
            }
            else
            {
                innerSlots[inners] = i;
                innerKids[inners++] = kids[i];
                Unsafe.Add(ref child, i) = _wideCount++;
            }
        }
        for (int k = 0; k < inners; k++)
        {
            CollapseInto(Unsafe.Add(ref child, innerSlots[k]), innerKids[k]);
        }
    }

    private void PackLeaf(int leaf, int start, int count)
    {
        _packStart[leaf] = start << 3 | count;
        // The pack is nine four-lane rows of floats; unused lanes are zeroed (no area, never hit).
        ref float row = ref Unsafe.As<TriPack, float>(ref _packs[leaf]);
        for (int i = count; i < 4; i++)
        {
            for (int r = 0; r < 36; r += 4)
            {
                Unsafe.Add(ref row, r + i) = 0f;
            }
        }
        for (int i = 0; i < count; i++)
        {
            ref Tri t = ref _tris[start + i];
            Vector3 e1 = t.B - t.A, e2 = t.C - t.A;
            Unsafe.Add(ref row, i) = t.A.X;
            Unsafe.Add(ref row, 4 + i) = t.A.Y;
            Unsafe.Add(ref row, 8 + i) = t.A.Z;
            Unsafe.Add(ref row, 12 + i) = e1.X;
            Unsafe.Add(ref row, 16 + i) = e1.Y;
            Unsafe.Add(ref row, 20 + i) = e1.Z;
            Unsafe.Add(ref row, 24 + i) = e2.X;
            Unsafe.Add(ref row, 28 + i) = e2.Y;
            Unsafe.Add(ref row, 32 + i) = e2.Z;
        }
    }
}
