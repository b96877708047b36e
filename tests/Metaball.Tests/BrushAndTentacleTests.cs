/*
 * Covers three things around metaball models: brushes that draw into an IncrementalModeling, the
 * lines drawn for selected components, and the joints TentacleControl puts between a seed's bones.
 * Model makes a small model to draw into. InvokeDraw calls a component's drawing method with a
 * Gizmos object, whose recorded lines are then measured by reach or by their bounding box.
 * SculptWorld captures the log and, for the tentacle, loads the scene and steps its frames.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class BrushAndTentacleTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static IncrementalModeling Model(string name)
    {
        SceneObject o = SceneObject.Create(name);
        IncrementalModeling m = o.AddComponent<IncrementalModeling>();
        m.meshFilter = o.AddComponent<MeshFilter>();
        m.fixedBounds = new Bounds(Vector3.Zero, new Vector3(3, 3, 3));
        m.powerThreshold = 0.5f;
        return m;
    }

    [Fact]
    public void A_brush_finds_the_model_above_it_once_an_explicit_one_is_never_searched_and_none_is_logged()
    {
        IncrementalModeling a = Model("A"), b = Model("B");
        // An empty object between model and brush, so the search has to go beyond the direct
        // parent.
        Transform holder = SceneObject.Create("Holder", a.Transform).Transform;
        IMBrushSphere found = SceneObject.Create("Found", holder).AddComponent<IMBrushSphere>();
        found.radius = 0.8f;
        found.Draw();
        // The model found is stored in the brush's im field, the same field a caller can set by
        // hand.
        Assert.Same(a, found.im);
        Assert.Single(a._brushHistory);
        Assert.NotEmpty(a.Mesh!.Triangles);

        IMBrushBox given = SceneObject.Create("Given", holder).AddComponent<IMBrushBox>();
        // A is above this brush too, but the model set by hand wins: A keeps its one entry and B
        // receives the box.
        given.im = b;
        given.bSubtract = true;
        given.Draw();
        Assert.Single(a._brushHistory);
        // Subtracting is recorded in the history as a power scale of -1.
        Assert.Equal(-1f, b._brushHistory[0].powerScale);
        Assert.Equal(IncrementalModeling.Brush.Shape.box, b._brushHistory[0].shape);

        // Without a parent there is no model to find. The search fails on each Draw, so two calls
        // log two errors, and im stays null.
        IMBrushSphere lost = SceneObject.Create("Lost").AddComponent<IMBrushSphere>();
        lost.Draw();
        lost.Draw();
        Assert.Equal(2, _w.Capture.Errors.Count(e => e == "no IncrementalModeling component for this brush found in hierarchy."));
        Assert.Null(lost.im);
    }

    /// <summary>
    /// Takes the largest distance of any line end from the centre, which for a sphere drawn in
    /// segments is its radius. Max throws on an empty sequence, so a colour that was not drawn
    /// fails the test as well.
    /// </summary>
    private static float MaxReach(IReadOnlyList<GizmoLine> lines, Color color, Vector3 centre) =>
        lines.Where(l => l.Color == color).Max(l => MathF.Max(Vector3.Distance(l.From, centre), Vector3.Distance(l.To, centre)));

    [Fact]
    public void Selection_drawings_show_the_threshold_radii_the_guide_square_and_the_bone()
    {
        IncrementalModeling m = Model("M");
        IMBrushSphere brush = SceneObject.Create("Brush", m.Transform).AddComponent<IMBrushSphere>();
        brush.Transform.Position = new Vector3(0.5f, 0, 0);
        brush.im = m;
        var g = new Gizmos();
        InvokeDraw(brush, g);
        Assert.Equal(1f, MaxReach(g.Lines, Color.Green, brush.Transform.Position), 4);
        Assert.Equal(0.9f, MaxReach(g.Lines, Color.White, brush.Transform.Position), 4);

        SceneObject seedObj = SceneObject.Create("Seed");
        SkinnedMetaballSeed seed = seedObj.AddComponent<SkinnedMetaballSeed>();
        // At a threshold of 0.25 a lone ball's surface lies at half its radius, so the node's base
        // radius of 2 must show as a white reach of 1.
        seed.powerThreshold = 0.25f;
        seed.sourceRoot = SceneObject.Create("Root", seedObj.Transform).AddComponent<MetaballRootNode>();
        MetaballNode parent = SceneObject.Create("P", seed.sourceRoot.Transform).AddComponent<MetaballNode>();
        MetaballNode node = SceneObject.Create("N", parent.Transform).AddComponent<MetaballNode>();
        node.baseRadius = 2f;
        node.Transform.Position = new Vector3(0, 0, 3);
        // Lines pile up in the Gizmos object, so it is cleared before each new drawing; otherwise
        // the earlier shapes would enter the measurement.
        g.Clear();
        InvokeDraw(node, g);
        Assert.Equal(1f, MaxReach(g.Lines, Color.White, node.Transform.Position), 4);
        // The bone runs from the parent to the node.
        Assert.Contains(g.Lines, l => l.Color == Color.Blue && Vector3.Distance(l.To, node.Transform.Position) < 1e-4f);
        g.Clear();
        // The root has no bone leading to it and must draw nothing.
        InvokeDraw(seed.sourceRoot, g);
        Assert.Empty(g.Lines);

        MetaballUVGuide guide = SceneObject.Create("Guide").AddComponent<MetaballUVGuide>();
        guide.uScale = 2f;
        g.Clear();
        InvokeDraw(guide, g);
        // Line ends can run either way, so both are searched to get the corners of the box around
        // the drawing. The U scale of 2 doubles the width in X, while the height stays 1.
        Vector3 min = new(g.Lines.Min(l => MathF.Min(l.From.X, l.To.X)), g.Lines.Min(l => MathF.Min(l.From.Y, l.To.Y)), g.Lines.Min(l => MathF.Min(l.From.Z, l.To.Z)));
        Vector3 max = new(g.Lines.Max(l => MathF.Max(l.From.X, l.To.X)), g.Lines.Max(l => MathF.Max(l.From.Y, l.To.Y)), g.Lines.Max(l => MathF.Max(l.From.Z, l.To.Z)));
        Assert.Equal(new Vector3(0, 0, -7.5f), min);
        Assert.Equal(new Vector3(2, 1, 7.5f), max);
    }

    /// <summary>
    /// An incremental model draws its volume without any flag; a seed does so only when it uses
    /// fixed bounds.
    /// </summary>
    [Theory]
    [InlineData("surface", false, true)]
    [InlineData("seed", true, true)]
    [InlineData("seed", false, false)]
    public void The_meshing_volume_is_drawn_on_world_axes_at_the_object(string kind, bool useFixedBounds, bool drawn)
    {
        SceneObject o = SceneObject.Create("Model");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The turn of 45 degrees would widen the box if it were applied; the exact corners below
        // show that only the position counts.
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        ImplicitSurfaceMeshCreaterBase model = kind == "surface" ? o.AddComponent<IncrementalModeling>() : o.AddComponent<StaticMetaballSeed>();
        if (model is MetaballSeedBase seed)
        {
            seed.bUseFixedBounds = useFixedBounds;
        }
        model.fixedBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 6));
        var g = new Gizmos();
        InvokeDraw(model, g);
        if (!drawn)
        {
            Assert.Empty(g.Lines);
            return;
        }
        Vector3 min = new(g.Lines.Min(l => MathF.Min(l.From.X, l.To.X)), g.Lines.Min(l => MathF.Min(l.From.Y, l.To.Y)), g.Lines.Min(l => MathF.Min(l.From.Z, l.To.Z)));
        Vector3 max = new(g.Lines.Max(l => MathF.Max(l.From.X, l.To.X)), g.Lines.Max(l => MathF.Max(l.From.Y, l.To.Y)), g.Lines.Max(l => MathF.Max(l.From.Z, l.To.Z)));
        // Position (1, 2, 3) plus the bounds' centre (0, 1, 0) gives (1, 3, 3). Half the size, (1,
        // 2, 3), taken off and added gives these two corners.
        Assert.Equal(new Vector3(0, 1, 0), min);
        Assert.Equal(new Vector3(2, 5, 6), max);
        Assert.All(g.Lines, l => Assert.Equal(Color.White, l.Color));
        // The matrix must be back at identity afterwards, or whatever is drawn next would be
        // shifted.
        Assert.Equal(Matrix4x4.Identity, g.Matrix);
    }

    /// <summary>
    /// The method is not public, hence the reflection. It is looked up on Component, but the call
    /// is dispatched to the override of the actual type. An exception inside arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void InvokeDraw(Component c, Gizmos g) =>
        typeof(Component).GetMethod("OnDrawSelected", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(c, [g]);

    [Fact]
    public void A_tentacle_of_three_cells_gets_one_fixed_joint_to_the_seed_and_two_limited_hinges()
    {
        RigidBody? seedBody = null;
        SkinnedMetaballSeed? seed = null;
        _w.Load(_ =>
        {
            SceneObject o = SceneObject.Create("Tentacle");
            seedBody = o.AddComponent<RigidBody>();
            // A kinematic body is not moved by forces, so the first bone hangs from a fixed
            // anchor.
            seedBody.IsKinematic = true;
            seed = o.AddComponent<SkinnedMetaballSeed>();
            seed.skinnedMesh = o.AddComponent<SkinnedMeshRenderer>();
            seed.boneRoot = SceneObject.Create("Bones", o.Transform).Transform;
            SceneObject template = SceneObject.Create("Cell Template");
            template.AddComponent<MetaballCellObject>();
            template.SetActive(false);
            seed.cellObjTemplate = template.GetComponent<MetaballCellObject>();
            seed.sourceRoot = SceneObject.Create("Root", o.Transform).AddComponent<MetaballRootNode>();
            // Root, A and B form a chain with steps of 0.6 in Y, which gives the three bones
            // counted below.
            seed.sourceRoot.baseRadius = 0.5f;
            MetaballNode a = SceneObject.Create("A", seed.sourceRoot.Transform).AddComponent<MetaballNode>();
            a.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            MetaballNode b = SceneObject.Create("B", a.Transform).AddComponent<MetaballNode>();
            b.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            seed.gridSize = 0.1f;
            // Fills _boneNodes, so it has to run before the loop that activates the bones and
            // before the control is added.
            seed.CreateMesh();
            foreach (SceneObject bone in seed._boneNodes)
            {
                bone.SetActive(true);
            }
            o.AddComponent<TentacleControl>().seed = seed;
        });
        // The frames give the control time to run and build its joints before they are inspected.
        _w.Frames(3);
        Transform?[] bones = seed!.skinnedMesh!.Bones;
        Assert.Equal(3, bones.Length);
        // OfType drops the nulls of bones without a fixed joint, and Single then demands exactly
        // one, which must sit on the first bone.
        FixedJoint fixedJoint = Assert.Single(bones.Select(b => b!.SceneObject.GetComponent<FixedJoint>()).OfType<FixedJoint>());
        Assert.Same(bones[0]!.SceneObject, fixedJoint.SceneObject);
        Assert.Same(seedBody, fixedJoint.ConnectedBody);
        // The remaining bones each hinge on the body of the bone before them, so the joints follow
        // the chain from root to tip.
        for (int i = 1; i < 3; i++)
        {
            HingeJoint h = bones[i]!.SceneObject.GetComponent<HingeJoint>()!;
            Assert.Same(bones[i - 1]!.SceneObject.GetComponent<RigidBody>(), h.ConnectedBody);
            Assert.True(h.UseLimits);
            Assert.Equal((-30f, 30f), (h.Limits.Min, h.Limits.Max));
        }
        Assert.All(bones, b => Assert.False(b!.SceneObject.GetComponent<RigidBody>()!.UseGravity));
    }
}
