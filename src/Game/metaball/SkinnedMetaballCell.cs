/// <summary>A cell of a tree-shaped model; each cell becomes one bone. Visited parent first (pre-order).</summary>
public partial class SkinnedMetaballCell : MetaballCell, MetaballCellClusterInterface
{
    public SkinnedMetaballCell? parent;
    public List<SkinnedMetaballCell> children = [];
    public List<SkinnedMetaballCell> links = [];

    /// <summary>0 for the root, the parent's + 1 otherwise.</summary>
    public int distanceFromRoot;

    /// <summary>
    /// Computed from the parent link on each read, so attaching a cell to a parent changes the
    /// answer at once.
    /// </summary>
    public bool IsRoot => parent == null;

    public SkinnedMetaballCell Root
    {
        get
        {
            SkinnedMetaballCell c = this;
            // Climbs one parent per step and ends at the cell without one, so a root returns
            // itself; a cycle in the parent links would never end.
            while (c.parent != null)
            {
                c = c.parent;
            }
            return c;
        }
    }

    public int CellCount
    {
        get
        {
            // Starts at 1 for this cell, so a leaf gives 1 and a root with two leaves 3; each read
            // walks the whole subtree again.
            int n = 1;
            foreach (SkinnedMetaballCell child in children)
            {
                n += child.CellCount;
            }
            return n;
        }
    }

    public void DoForeachSkinnedCell(Action<SkinnedMetaballCell> callback)
    {
        // Runs before the children are enumerated, so a callback may add children to the cell it
        // is given and they are visited too; changing an ancestor's list would break the loop
        // running over it.
        callback(this);
        foreach (SkinnedMetaballCell child in children)
        {
            child.DoForeachSkinnedCell(callback);
        }
    }

    public void DoForeachCell(ForeachCellDeleg deleg) => DoForeachSkinnedCell(c => deleg(c));
}
