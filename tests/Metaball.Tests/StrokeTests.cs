/*
 * Checks how sphere and box strokes change an IncrementalModeling power map and the mesh built
 * from it. Model makes a sculptable volume away from the world origin, BrushAt makes the transform
 * that places a stroke, and Index finds the sample at a local point. VisitAll is the slow
 * reference: it applies a stroke to each sample in turn, and the first test compares it with
 * Brush.Draw. The remaining tests cover saturation, the closed border, replay of the stroke
 * history, cloning and refused grid sizes. Each test relies on the SculptWorld held in a field,
 * which xUnit creates anew with the class instance for each test.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class StrokeTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object sits at (1, 2, 3), so a test that mixes up local and world positions gives wrong
    /// samples. CreateMesh runs last because the bounds, grid size and threshold must be set before
    /// the lattice is built from them.
    /// </summary>
    private static IncrementalModeling Model(float gridSize = 0.25f, Vector3? size = null)
    {
        SceneObject o = SceneObject.Create("Model");
        o.Transform.Position = new Vector3(1, 2, 3);
        IncrementalModeling m = o.AddComponent<IncrementalModeling>();
        m.meshFilter = o.AddComponent<MeshFilter>();
        m.fixedBounds = new Bounds(Vector3.Zero, size ?? new Vector3(4, 4, 4));
        m.gridSize = gridSize;
        m.powerThreshold = 0.5f;
        m.CreateMesh();
        return m;
    }

    private static Transform BrushAt(Vector3 world, Quaternion? rotation = null, Vector3? scale = null)
    {
        Transform t = SceneObject.Create("Brush").Transform;
        t.Position = world;
        t.Rotation = rotation ?? Quaternion.Identity;
        t.LocalScale = scale ?? Vector3.One;
        return t;
    }

    /// <summary>
    /// Samples are stored with x running fastest, then y, then z. Rounding absorbs float error in
    /// the division, where 3 might come out as 2.9999998 and a plain cast would give 2. Nothing
    /// checks the range, so the point must lie on the lattice.
    /// </summary>
    private static int Index(IncrementalModeling m, Vector3 local)
    {
        Vector3 g = (local - m.LatticeOrigin) / m.LatticeCellSize;
        return (int)MathF.Round(g.X) + m._countX * (int)MathF.Round(g.Y) + m._countX * m._countY * (int)MathF.Round(g.Z);
    }

    /// <summary>Every sample, straight from the stroke's definition.</summary>
    private static void VisitAll(IncrementalModeling.Brush b, Vector3[] positions, float[] power, float[] mask)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            // Shape tests happen in the brush's own space, so radius, extents and fade need no
            // correction for its rotation or scale.
            Vector3 p = Vector3.Transform(positions[i], b.invTransform);
            float f;
            if (b.shape == IncrementalModeling.Brush.Shape.sphere)
            {
                float d = p.Length();
                // The comparison is strict, so a sample exactly on the radius stays out; the
                // negated form also skips a NaN distance.
                if (!(d < b.sphereRadius))
                {
                    continue;
                }
                // Strength rises linearly from 0 at the radius to 1 at fadeRadius inside it:
                // radius 1, fade 0.5 and distance 0.75 give 0.5. A zero fade takes the other
                // branch, which avoids dividing by zero and gives full strength.
                f = b.fadeRadius > 0f ? Math.Clamp((b.sphereRadius - d) / b.fadeRadius, 0f, 1f) : 1f;
            }
            else
            {
                f = 1f;
                float[] q = [MathF.Abs(p.X), MathF.Abs(p.Y), MathF.Abs(p.Z)];
                float[] e = [b.boxExtents.X, b.boxExtents.Y, b.boxExtents.Z];
                bool skip = false;
                for (int a = 0; a < 3; a++)
                {
                    if (q[a] >= e[a])
                    {
                        skip = true;
                        break;
                    }
                    if (b.fadeRadius > 0f)
                    {
                        // The three ramps multiply, so a sample halfway through the fade on two
                        // axes gets 0.25, and box corners fade faster than faces.
                        f *= Math.Clamp((e[a] - q[a]) / b.fadeRadius, 0f, 1f);
                    }
                }
                if (skip || !(f > 0f))
                {
                    continue;
                }
            }
            // The clamp comes before the mask, so a sample with mask 0 ends at 0 whatever the
            // stroke adds.
            power[i] = Math.Clamp(power[i] + f * b.powerScale, 0f, 1f) * mask[i];
        }
    }

    [Fact]
    public void Strokes_visiting_their_bounds_equal_strokes_visiting_every_sample()
    {
        // Fine enough that the largest strokes take the parallel path.
        IncrementalModeling m = Model(0.15f, new Vector3(6, 5, 7));
        var rng = new Random(7);
        // The reference starts from the model's own state and then gathers the same strokes, so a
        // mismatch appears at the first stroke that differs.
        float[] expected = (float[])m._powerMap.Clone();
        for (int s = 0; s < 60; s++)
        {
            // The offsets reach 1 unit past each half extent (4 against 3 on x), so some strokes
            // are centred outside the volume and their range has to be cut to the lattice.
            Vector3 at = m.Transform.Position + new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 7 - 3.5f, rng.NextSingle() * 9 - 4.5f);
            Quaternion turn = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 6, rng.NextSingle() * 6);
            Vector3 scale = new(0.4f + rng.NextSingle() * 2, 0.4f + rng.NextSingle() * 2, 0.4f + rng.NextSingle() * 2);
            Transform brush = BrushAt(at, turn, scale);
            // Shape alternates every 2 strokes, carving comes every 3 and a hard edge every 5.
            // These periods share no factor, so 60 strokes meet each combination twice.
            bool sphere = s % 2 == 0;
            var stroke = new IncrementalModeling.Brush
            {
                shape = sphere ? IncrementalModeling.Brush.Shape.sphere : IncrementalModeling.Brush.Shape.box,
                sphereRadius = sphere ? 0.3f + rng.NextSingle() * 2 : 1f,
                boxExtents = sphere ? Vector3.One : new Vector3(0.2f + rng.NextSingle() * 2, 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle() * 3),
                invTransform = m.StrokeFrame(brush),
                fadeRadius = s % 5 == 0 ? 0f : rng.NextSingle(),
                powerScale = s % 3 == 0 ? -1f : 1f,
            };
            stroke.Draw(m);
            VisitAll(stroke, m._positionMap, expected, m._powerMapMask);
            // There is no tolerance here: a change in the order of float operations in Draw or
            // VisitAll can fail this even when the result is nearly the same.
            Assert.Equal(expected, m._powerMap);
        }
        // Guards against a hollow pass in which both maps stayed almost empty.
        Assert.Contains(expected, p => p > 0.9f);

        // A small stroke reaches only the samples around it.
        var small = new IncrementalModeling.Brush { sphereRadius = 0.3f, invTransform = m.StrokeFrame(BrushAt(m.Transform.Position)) };
        IncrementalModeling.SampleRange r = small.Reach(m);
        // Both ends of the range are inclusive, hence the + 1. A sphere 0.6 wide at 0.15 spacing
        // spans about five samples per axis, well under the 8 allowed.
        Assert.InRange((r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1), 1, 8 * 8 * 8);
    }

    [Fact]
    public void Strokes_saturate_carving_empty_space_changes_nothing_and_the_border_stays_closed()
    {
        IncrementalModeling m = Model();
        Transform centre = BrushAt(m.Transform.Position);
        m.AddSphere(centre, 0.6f, -1f, 0.2f);
        // Carving takes 0 below zero and the clamp brings it back, so no negative debt is left for
        // a later stroke to fill first.
        Assert.All(m._powerMap, p => Assert.Equal(0f, p));
        Assert.Empty(m.Mesh!.Vertices);

        m.AddSphere(centre, 1f, 1f, 0.5f);
        m.AddSphere(centre, 1f, 1f, 0.5f);
        // The centre already reaches 1 with the first stroke; the second would make it 2 without
        // the clamp.
        Assert.Equal(1f, m._powerMap[Index(m, Vector3.Zero)]);
        Assert.All(m._powerMap, p => Assert.InRange(p, 0f, 1f));

        // A box bigger than the volume fills all but the masked outer layer.
        m.AddBox(centre, new Vector3(10, 10, 10), 1f, 0f);
        for (int i = 0; i < m._powerMap.Length; i++)
        {
            // Each sample lies deep inside the box and gets 1 times its mask, so the power map
            // must equal the mask itself.
            Assert.Equal(m._powerMapMask[i], m._powerMap[i]);
        }
        Mesh mesh = m.Mesh!;
        Assert.NotEmpty(mesh.Triangles);
        // The masked outer layer stays below the threshold, which lets the surface close before
        // the lattice ends.
        Assert.Empty(MeshChecks.OpenEdges(mesh.Triangles));
        Assert.Same(mesh, m.meshFilter!.SharedMesh);
    }

    /// <summary>
    /// Grid 0.5 puts samples at coordinates that floats hold exactly, so the distance of (1, 0, 0)
    /// is exactly 1 and the strict comparison is really tested. The sample at (0.5, 0.5, 0.5) is
    /// about 0.87 away and fills.
    /// </summary>
    [Fact]
    public void A_hard_sphere_fills_samples_strictly_inside_and_leaves_those_on_its_radius()
    {
        IncrementalModeling m = Model(0.5f);
        m.AddSphere(BrushAt(m.Transform.Position), 1f, 1f, 0f);
        Assert.Equal(1f, m._powerMap[Index(m, new Vector3(0.5f, 0.5f, 0.5f))]);
        Assert.Equal(1f, m._powerMap[Index(m, new Vector3(0.5f, 0, 0))]);
        Assert.Equal(0f, m._powerMap[Index(m, new Vector3(1f, 0, 0))]);
        Assert.Equal(0f, m._powerMap[Index(m, new Vector3(0, 0, -1f))]);
    }

    /// <summary>
    /// The centre must be in the mesh's local space. An empty mesh returns (float.MaxValue, 0),
    /// which fails the range checks that follow instead of passing unnoticed.
    /// </summary>
    private static (float Min, float Max) SurfaceRadius(Mesh mesh, Vector3 centre)
    {
        float min = float.MaxValue, max = 0f;
        foreach (Vector3 v in mesh.Vertices)
        {
            float d = Vector3.Distance(v, centre);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    [Fact]
    public void Rebuilding_at_another_cell_size_replays_the_history_and_clearing_it_empties_the_model()
    {
        IncrementalModeling m = Model(0.2f);
        Vector3 local = new(0.3f, -0.2f, 0.1f);
        m.AddSphere(BrushAt(m.Transform.Position + local), 1.2f, 1f, 0.4f);
        // The surface of a fresh sphere stroke lies at radius − threshold × fade.
        const float expected = 1.2f - 0.5f * 0.4f;
        (float min, float max) = SurfaceRadius(m.Mesh!, local);
        // At distance 1.0 the power is (1.2 - 1.0) / 0.4 = 0.5, just the threshold. The tolerance
        // is a quarter of a 0.2 cell and is tightened below for the finer grid.
        Assert.InRange(min, expected - 0.05f, expected + 0.05f);
        Assert.InRange(max, expected - 0.05f, expected + 0.05f);

        m.gridSize = 0.1f;
        m.Rebuild();
        // Half the side is 2, so 20 cells plus one, doubled, gives 42 samples.
        Assert.Equal(2 * (int.CreateChecked(MathF.Ceiling(2f / 0.1f)) + 1), m._countX);
        (min, max) = SurfaceRadius(m.Mesh!, local);
        Assert.InRange(min, expected - 0.02f, expected + 0.02f);
        Assert.InRange(max, expected - 0.02f, expected + 0.02f);

        m.ClearHistory();
        // Clearing the history leaves the current mesh in place; only the next Rebuild, with no
        // strokes to replay, empties it.
        Assert.NotEmpty(m.Mesh!.Vertices);
        m.Rebuild();
        Assert.Empty(m.Mesh!.Vertices);
        Assert.All(m._powerMap, p => Assert.Equal(0f, p));
    }

    [Fact]
    public void A_stroke_before_the_lattice_exists_still_shapes_the_model_through_the_history()
    {
        SceneObject o = SceneObject.Create("Model");
        IncrementalModeling m = o.AddComponent<IncrementalModeling>();
        m.meshFilter = o.AddComponent<MeshFilter>();
        m.meshCollider = o.AddComponent<MeshCollider>();
        m.fixedBounds = new Bounds(Vector3.Zero, new Vector3(3, 3, 3));
        // CreateMesh has not run, so the stroke itself must bring the lattice into being and clear
        // this flag.
        Assert.True(m._bMapsDirty);
        m.AddSphere(BrushAt(Vector3.Zero), 1f, 1f, 0.3f);
        Assert.False(m._bMapsDirty);
        Assert.NotEmpty(m.Mesh!.Triangles);
        Assert.Same(m.Mesh, m.meshCollider.Mesh);
    }

    [Fact]
    public void A_copy_of_a_sculpted_model_owns_its_strokes_and_rebuilds_the_model_on_its_first_remesh()
    {
        IncrementalModeling m = Model();
        m.AddSphere(BrushAt(m.Transform.Position), 1f, 1f, 0.3f);
        m.AddBox(BrushAt(m.Transform.Position + new Vector3(0.8f, 0, 0)), new Vector3(0.4f, 0.4f, 0.4f), -1f, 0.1f);

        IncrementalModeling copy = SceneObject.Clone(m.SceneObject).GetComponent<IncrementalModeling>()!;
        Assert.True(copy._bMapsDirty);
        Assert.Equal(2, copy._brushHistory.Count);
        for (int i = 0; i < 2; i++)
        {
            IncrementalModeling.Brush mine = m._brushHistory[i], theirs = copy._brushHistory[i];
            // Equal values in separate objects: a shared Brush would let an edit in one model
            // reshape the other.
            Assert.NotSame(mine, theirs);
            Assert.Equal((mine.shape, mine.sphereRadius, mine.boxExtents, mine.invTransform, mine.fadeRadius, mine.powerScale),
                (theirs.shape, theirs.sphereRadius, theirs.boxExtents, theirs.invTransform, theirs.fadeRadius, theirs.powerScale));
        }
        // The copy's first remesh replays its two strokes in order, and the result must match
        // vertex for vertex.
        copy.CreateMesh();
        Assert.Equal(m.Mesh!.Vertices, copy.Mesh!.Vertices);
        Assert.Equal(m.Mesh.Triangles, copy.Mesh.Triangles);

        // Editing the copy's strokes leaves the original's model alone.
        Vector3[] original = m.Mesh.Vertices;
        // Editing a stroke in the history shows only after Rebuild. Both models are rebuilt so
        // that a shared stroke would show up in the source model too.
        copy._brushHistory[0].sphereRadius = 0.5f;
        copy.Rebuild();
        m.Rebuild();
        Assert.Equal(original, m.Mesh!.Vertices);
        Assert.True(copy.Mesh!.Vertices.Length < original.Length);
    }

    /// <summary>
    /// Zero, negative and NaN sizes give no usable cell count, while 1e-5 asks for about 400,000
    /// cells along each 4 unit side, far more samples in total than an int can count.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(1e-5f)]
    public void A_lattice_that_cannot_be_built_is_logged_and_the_model_keeps_its_lattice(float gridSize)
    {
        IncrementalModeling m = Model();
        m.AddSphere(BrushAt(m.Transform.Position), 1f, 1f, 0.3f);
        Mesh before = m.Mesh!;
        int samples = m._powerMap.Length;
        m.gridSize = gridSize;
        m.Rebuild();
        Assert.Contains(_w.Capture.Errors, e => e.StartsWith("ImplicitSurface 'Model': cannot build a lattice with "));
        Assert.Equal(samples, m._powerMap.Length);
        Assert.Equal(before.Triangles, m.Mesh!.Triangles);
    }
}
