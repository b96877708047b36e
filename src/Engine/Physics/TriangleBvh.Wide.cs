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

    /// <summary>Four child boxes, lane by lane; a child is a wide node (≥ 0) or ~leaf (≤ -2), -1 empty.</summary>
    private struct WideNode
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child;
    }

    /// <summary>A leaf's triangles as corner and two edges; unused lanes are zero-area and never hit.</summary>
    private struct TriPack
    {
        public Vector128<float> Ax, Ay, Az, E1x, E1y, E1z, E2x, E2y, E2z;
    }

    private WideNode[] _wide = [];
    private TriPack[] _packs = [];
    private int[] _packStart = [];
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
        _packs = new TriPack[leaves];
        _packStart = new int[leaves];
        // A full wide node holds four children, so about a third as many nodes as leaves; grown if short.
        _wide = new WideNode[leaves / 3 + 2];
        if (_nodes[0].Count > 0)
        {
            // A single leaf: a root with one child.
            _wideCount = 1;
            Span<int> one = [0];
            FillWide(0, one);
            return;
        }
        _wideCount = 1;
        CollapseInto(0, 0);
    }

    /// <summary>Fills wide node <paramref name="wide"/> from binary inner node <paramref name="inner"/>.</summary>
    private void CollapseInto(int wide, int inner)
    {
        // Open the largest inner child until there are four: keeps big boxes from hiding small ones.
        Span<int> kids = stackalloc int[4];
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
        FillWide(wide, kids[..count]);
    }

    private void FillWide(int wide, ReadOnlySpan<int> kids)
    {
        Span<float> f = stackalloc float[24];
        Span<int> child = [EmptyChild, EmptyChild, EmptyChild, EmptyChild];
        f.Clear();
        Span<int> innerKids = stackalloc int[4];
        Span<int> innerSlots = stackalloc int[4];
        int inners = 0;
        for (int i = 0; i < kids.Length; i++)
        {
            ref Node n = ref _nodes[kids[i]];
            f[i] = n.Min.X;
            f[4 + i] = n.Min.Y;
            f[8 + i] = n.Min.Z;
            f[12 + i] = n.Max.X;
            f[16 + i] = n.Max.Y;
            f[20 + i] = n.Max.Z;
            if (n.Count > 0)
            {
                int leaf = _packCount++;
                PackLeaf(leaf, n.Start, n.Count);
                child[i] = ~leaf - 1;
            }
            else
            {
                innerSlots[inners] = i;
                innerKids[inners++] = kids[i];
                if (_wideCount == _wide.Length)
                {
                    Array.Resize(ref _wide, _wide.Length * 2);
                }
                child[i] = _wideCount++;
            }
        }
        ref WideNode w = ref _wide[wide];
        w.MinX = Vector128.Create(f[..4]);
        w.MinY = Vector128.Create(f[4..8]);
        w.MinZ = Vector128.Create(f[8..12]);
        w.MaxX = Vector128.Create(f[12..16]);
        w.MaxY = Vector128.Create(f[16..20]);
        w.MaxZ = Vector128.Create(f[20..24]);
        w.Child = Vector128.Create((ReadOnlySpan<int>)child);
        for (int k = 0; k < inners; k++)
        {
            CollapseInto(child[innerSlots[k]], innerKids[k]);
        }
    }

    private void PackLeaf(int leaf, int start, int count)
    {
        _packStart[leaf] = start;
        Span<float> f = stackalloc float[36];
        f.Clear();
        for (int i = 0; i < count; i++)
        {
            ref Tri t = ref _tris[start + i];
            Vector3 e1 = t.B - t.A, e2 = t.C - t.A;
            f[i] = t.A.X;
            f[4 + i] = t.A.Y;
            f[8 + i] = t.A.Z;
            f[12 + i] = e1.X;
            f[16 + i] = e1.Y;
            f[20 + i] = e1.Z;
            f[24 + i] = e2.X;
            f[28 + i] = e2.Y;
            f[32 + i] = e2.Z;
        }
        ref TriPack p = ref _packs[leaf];
        p.Ax = Vector128.Create(f[..4]);
        p.Ay = Vector128.Create(f[4..8]);
        p.Az = Vector128.Create(f[8..12]);
        p.E1x = Vector128.Create(f[12..16]);
        p.E1y = Vector128.Create(f[16..20]);
        p.E1z = Vector128.Create(f[20..24]);
        p.E2x = Vector128.Create(f[24..28]);
        p.E2y = Vector128.Create(f[28..32]);
        p.E2z = Vector128.Create(f[32..36]);
    }
}
