/*
 * Builds a small object tree whose component holds one field for each kind of value, clones it and
 * checks what the copy points to. References to objects inside the cloned tree must lead to their
 * counterparts in the copy, while those to outside objects and meshes stay shared. Plain data
 * objects and their lists are copied deeply, and the same rule applies to references within them.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// A plain class, not a component, so cloning must create a new instance of it and also look inside
/// for references to repoint.
/// </summary>
[Serializable]
public sealed class Slot
{
    public Transform? target;
    public List<SceneObject> objects = [];
    public int weight;
}

public sealed class Wiring : Behaviour
{
    public Transform? inside;
    public SceneObject? outside;
    public Wiring? self;
    public Transform[] children = [];
    public List<Slot> slots = [];
    public Mesh? sharedMesh;
    public float speed;
    /// <summary>
    /// Excluded from copying: the template holds 99 and the copy must start at 0.
    /// </summary>
    [NonSerialized] public int runtimeCounter;
    public int createdCount;

    /// <summary>
    /// Counts creation calls on top of the copied value: the template stands at 1 once added, so
    /// its copy ends at 2.
    /// </summary>
    protected internal override void OnCreated() => createdCount++;
}

[Collection("World")]
public class CloneTests
{
    [Fact]
    public void Clone_copies_the_subtree_and_repoints_references_inside_it()
    {
        using var t = new TestWorld();
        SceneObject outside = SceneObject.Create("Outside");
        SceneObject template = SceneObject.Create("Template");
        template.Layer = 10;
        template.Tag = "Screw";
        SceneObject child = SceneObject.Create("Child", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        SceneObject inactive = SceneObject.Create("Inactive", template.Transform);
        inactive.SetActive(false);
        var mesh = new Mesh("shared");
        var w = template.AddComponent<Wiring>();
        w.inside = child.Transform;
        w.outside = outside;
        w.self = w;
        w.children = [child.Transform, inactive.Transform];
        // Mixes an inside and an outside object in one list, so each element has to be decided on
        // its own.
        w.slots = [new Slot { target = child.Transform, objects = [child, outside], weight = 3 }];
        w.sharedMesh = mesh;
        w.speed = 2.5f;
        w.runtimeCounter = 99;

        SceneObject copy = SceneObject.Clone(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cw = copy.GetComponent<Wiring>()!;
        Transform cchild = copy.Transform.Find("Child")!;

        Assert.Equal("Template(Clone)", copy.Name);
        Assert.Equal((10, "Screw"), (copy.Layer, copy.Tag));
        Assert.NotSame(child.Transform, cchild);
        Assert.Same(cchild, cw.inside);
        Assert.Same(outside, cw.outside);
        Assert.Same(cw, cw.self);
        // Covers array elements, including one that points to an inactive child, and their order.
        Assert.Equal([cchild, copy.Transform.Find("Inactive")!], cw.children);
        Assert.False(copy.Transform.Find("Inactive")!.SceneObject.ActiveSelf);
        Assert.NotSame(w.slots, cw.slots);
        Assert.NotSame(w.slots[0], cw.slots[0]);
        Assert.Same(cchild, cw.slots[0].target);
        Assert.Equal([cchild.SceneObject, outside], cw.slots[0].objects);
        Assert.Equal(3, cw.slots[0].weight);
        Assert.Same(mesh, cw.sharedMesh);
        Assert.Equal(2.5f, cw.speed);
        Assert.Equal(0, cw.runtimeCounter);
        // The field value is copied, then the copy's own creation hook runs once.
        Assert.Equal(w.createdCount + 1, cw.createdCount);
        // The given position replaces the root's, and the child keeps its local offset: (5, 0, 0)
        // + (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), cchild.Position);
        // Repointing must write to the copy only; the template still refers to its own child.
        Assert.Same(child.Transform, w.inside);
    }
}
