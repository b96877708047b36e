/*
 * Meshes sampled lattices with MetaballBuilder and compares the result, bit for bit, with what
 * ReferenceMesher makes from the same input. In such a test Fields supplies the samples and
 * positions, the reference runs first on a clone of the samples, and the builder then gets its own
 * array, because it moves samples near the threshold in place. MeshChecks does the comparing and
 * adds checks that need no reference, such as closed edges and winding. Other tests cover thin or
 * uniform lattices, the vertex limit, buffers kept between builds, and the texts returned and
 * logged for refused input.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

public class ImplicitSurfaceTests
{
    /// <summary>
    /// The uv directions given to the builder and the reference alike; the uvs are compared by
    /// bits, so both sides must get the same ones.
    /// </summary>
    private static readonly Vector3 U = Vector3.UnitX, V = Vector3.UnitY;

    /// <summary>
    /// Meshes through TryMesh and fails the test on any returned text, so it suits only input that
    /// must mesh without a message. A parallelism of 0, the default, stands for the builder's
    /// maximum.
    /// </summary>
    private static Mesh Mesh(int nx, int ny, int nz, Vector3[] pos, float[] power, float t, bool reverse = false, int parallelism = 0)
    {
        Assert.Null(TryMesh(nx, ny, nz, pos, power, t, reverse, parallelism, out Mesh mesh));
        return mesh;
    }

    /// <summary>
    /// Returns the builder's message, or null when there is none. The uv offset of (0.5, 0, 0) is
    /// fixed here, so the reference calls repeat it. Mind the order: t comes before reverse in this
    /// helper, but after it in the builder's call.
    /// </summary>
    private static string? TryMesh(int nx, int ny, int nz, Vector3[] pos, float[] power, float t, bool reverse, int parallelism, out Mesh mesh) =>
        MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(nx, ny, nz, pos, power, reverse, t, U, V,
            new Vector3(0.5f, 0, 0), parallelism > 0 ? parallelism : MetaballBuilder.MaxDegreeOfParallelism, out mesh);

    [Fact]
    public void Instance_is_one_builder()
    {
        Assert.Same(MetaballBuilder.Instance, MetaballBuilder.Instance);
    }

    /// <summary>
    /// Runs both windings, each with a parallelism of 1 and of 8, against the one reference, so
    /// neither the split of the work nor the joining of its parts may change a bit or the order of
    /// the triangles.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 8)]
    [InlineData(true, 1)]
    [InlineData(true, 8)]
    public void Lattice_meshes_equal_the_plain_serial_stages_and_are_closed(bool reverse, int parallelism)
    {
        // Three different sizes, so that mixing up two axes in an index changes the result instead
        // of going unnoticed.
        const int nx = 31, ny = 27, nz = 29;
        (Vector3, float)[] spheres = [(new(10, 12, 13), 8f), (new(19, 13, 15), 7f), (new(14, 16, 9), 5f)];
        float[] power = Fields.Spheres(nx, ny, nz, spheres);
        Vector3[] pos = Fields.RegularPositions(nx, ny, nz);
        // The reference works on a clone: it must start from the untouched samples, and leave them
        // untouched for the builder call that follows.
        ReferenceMesher.Output expected = ReferenceMesher.Mesh(nx, ny, nz, pos, (float[])power.Clone(), 0.5f, reverse, U, V, new Vector3(0.5f, 0, 0));
        Mesh m = Mesh(nx, ny, nz, pos, power, 0.5f, reverse, parallelism);
        MeshChecks.AssertSame(expected, m);
        // Equality alone would let through a hole that both meshers make, so closedness and
        // winding are checked on the mesh itself.
        Assert.Empty(MeshChecks.OpenEdges(m.Triangles));
        MeshChecks.AssertTrianglesFollowNormals(m);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Samples_on_and_just_above_the_threshold_near_slab_borders_match_the_plain_stages(int parallelism)
    {
        // Slabs of one to several planes; every twelfth sample sits on the threshold or just above
        // it, so samples that move are read by the neighbouring slabs, in gradients and on z edges.
        const int nx = 37, ny = 29, nz = 41;
        float[] power = Fields.Spheres(nx, ny, nz, [(new(17, 14, 20), 11f), (new(24, 12, 13), 7f)]);
        var rng = new Random(7);
        // The step is 1 to 23 samples, 12 on average, and the fixed seed repeats the same pattern
        // in each run. A visited sample becomes 0.5, becomes 0.5004 or keeps its value, with one
        // chance in three for each.
        for (int i = 0; i < power.Length; i += 1 + rng.Next(23))
        {
            power[i] = rng.Next(3) switch { 0 => 0.5f, 1 => 0.5004f, _ => power[i] };
        }
        Vector3[] pos = Fields.RegularPositions(nx, ny, nz);
        ReferenceMesher.Output expected = ReferenceMesher.Mesh(nx, ny, nz, pos, (float[])power.Clone(), 0.5f, false, U, V, new Vector3(0.5f, 0, 0));
        // The builder gets a clone here so that power keeps the planted values; the last two
        // checks compare the state before with the state after.
        float[] adjusted = (float[])power.Clone();
        Mesh m = Mesh(nx, ny, nz, pos, adjusted, 0.5f, false, parallelism);
        MeshChecks.AssertSame(expected, m);
        // Makes sure that samples on the threshold were really planted. Without this the next
        // check could pass on a field that had nothing to move. 0.5004 lies less than 0.001 above
        // 0.5, so it has to move as well.
        Assert.Contains(power, p => p == 0.5f);
        Assert.DoesNotContain(adjusted, p => p == 0.5f || p == 0.5004f);
    }

    /// <summary>
    /// Noise gives many cell configurations in a small lattice. Only a closed border makes the
    /// open-edge check meaningful, since a surface running out of the lattice would end in open
    /// edges there.
    /// </summary>
    [Fact]
    public void Noise_inside_a_closed_border_is_closed_also_where_complemented_seven_cells_meet_their_neighbours()
    {
        const int n = 24;
        float[] power = Fields.Noise(n * n * n, 21);
        for (int z = 0; z < n; z++)
        {
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    // Samples of 0 lie below the threshold of 0.5, so the outermost layer is
                    // wholly outside and no surface can cross the lattice's faces.
                    if (x == 0 || y == 0 || z == 0 || x == n - 1 || y == n - 1 || z == n - 1)
                    {
                        power[x + n * (y + n * z)] = 0f;
                    }
                }
            }
        }
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        ReferenceMesher.Output reference = ReferenceMesher.Mesh(n, n, n, pos, (float[])power.Clone(), 0.5f, false, U, V, new Vector3(0.5f, 0, 0));
        Mesh m = Mesh(n, n, n, pos, power, 0.5f);
        // Guards the test's purpose: if another seed or size gave no such configuration, the
        // checks below would pass without having met the case.
        Assert.Contains(reference.Configs, c => MeshChecks.ComplementedSeven.Contains(c));
        MeshChecks.AssertSame(reference, m);
        Assert.Empty(MeshChecks.OpenEdges(m.Triangles));
    }

    [Fact]
    public void Samples_at_the_threshold_move_just_inside_and_a_second_call_gives_the_same_mesh()
    {
        const int n = 12;
        float[] power = Fields.Spheres(n, n, n, [(new(5.5f, 5.5f, 5.5f), 5f)]);
        // The sample at (5, 5, 2), with x running fastest: 5 + 12 * (5 + 12 * 2) = 353.
        int at = 5 + n * (5 + n * 2);
        power[at] = 0.3f;
        float[] before = (float[])power.Clone();
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        Mesh first = Mesh(n, n, n, pos, power, 0.3f);
        // An exact comparison: the builder must write the very float that threshold + 0.001f
        // gives.
        Assert.Equal(0.3f + 0.001f, power[at]);
        for (int i = 0; i < power.Length; i++)
        {
            // Only samples from the threshold up to, but not including, 0.001 above it may change.
            // One at 0.3 (d = 0) becomes 0.301, while one at 0.2999 is below the threshold and
            // must stay as it was.
            float d = before[i] - 0.3f;
            Assert.Equal(d >= 0 && d < 0.001f ? 0.3f + 0.001f : before[i], power[i]);
        }
        // The array now holds the moved samples. Moving is idempotent, as a moved sample keeps its
        // value on the second pass, so the same mesh must come out.
        MeshChecks.AssertSame(first, Mesh(n, n, n, pos, power, 0.3f));
    }

    /// <summary>
    /// 2 x 9 x 9 has one layer of cells, and so triangles, but no sample with neighbours on both
    /// sides along x, which leaves the normals zero. A size of 1 or 0 along any axis leaves no
    /// cells at all, and 0 x 0 x 0 also passes empty arrays.
    /// </summary>
    [Theory]
    [InlineData(2, 9, 9, true)]
    [InlineData(9, 1, 9, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(0, 0, 0, false)]
    public void Thin_lattices_have_no_interior_gradient_or_no_cells(int nx, int ny, int nz, bool hasTriangles)
    {
        float[] power = Fields.Noise(nx * ny * nz, 7);
        Mesh m = Mesh(nx, ny, nz, Fields.RegularPositions(nx, ny, nz), power, 0.5f);
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.Zero, n));
        Assert.Equal(hasTriangles, m.Triangles.Length > 0);
        MeshChecks.AssertValidIndices(m);
    }

    /// <summary>
    /// With a threshold of 0, samples of 2 are all inside and samples of -2 all outside. In both
    /// cases no edge joins an inside sample to an outside one, so there is nowhere to put a vertex.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void Uniform_fields_have_no_vertices(float value)
    {
        const int n = 6;
        float[] power = Enumerable.Repeat(value, n * n * n).ToArray();
        Mesh m = Mesh(n, n, n, Fields.RegularPositions(n, n, n), power, 0f);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void At_the_vertex_limit_the_cut_mesh_keeps_valid_indices_and_says_it_was_cut(int parallelism)
    {
        // Noise on 512,000 samples needs more vertices than the limit allows.
        const int n = 80;
        float[] power = Fields.Noise(n * n * n, 3);
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        ReferenceMesher.Output expected = ReferenceMesher.Mesh(n, n, n, pos, (float[])power.Clone(), 0.5f, false, U, V, new Vector3(0.5f, 0, 0));
        // TryMesh is called directly because a cut mesh comes with a message, which the Mesh
        // helper would treat as a failure.
        string? cut = TryMesh(n, n, n, pos, power, 0.5f, false, parallelism, out Mesh m);
        Assert.Matches("^The mesh was cut at 299999 vertices, so it has holes: the surface needs [0-9]{6,}\\.", cut);
        Assert.Equal(MetaballBuilder.MaxVertexCount, m.VertexCount);
        // Index checks pass on an empty list, so triangles must be shown to exist first.
        Assert.NotEmpty(m.Triangles);
        MeshChecks.AssertValidIndices(m);
        // The reference has to stop at the same vertex and drop the same triangles, so the cut
        // must not depend on how the work was split.
        MeshChecks.AssertSame(expected, m);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Meshing_into_kept_buffers_gives_the_plain_stages_output_as_the_buffers_shrink_and_grow(int parallelism)
    {
        const int n = 30;
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        var into = new IsoSurfaceBuffers();
        // The order matters: 4 after 9 leaves old data beyond the new counts, 12 makes the buffers
        // grow, and 6 shrinks the result again.
        foreach (float r in new[] { 9f, 4f, 12f, 6f })
        {
            float[] power = Fields.Spheres(n, n, n, [(new(14.5f, 14.5f, 14.5f), r), (new(9, 18, 15), r * 0.6f)]);
            ReferenceMesher.Output expected = ReferenceMesher.Mesh(n, n, n, pos, (float[])power.Clone(), 0.5f, true, U, V, new Vector3(0.5f, 0, 0));
            Assert.Null(MetaballBuilder.Instance.TryCreateImplicitSurfaceInto(n, n, n, pos, power, true, 0.5f, U, V, new Vector3(0.5f, 0, 0),
                into, parallelism));
            // The buffers may be longer than the result, so only the parts up to the counts are
            // compared; what lies beyond them can be left from an earlier round.
            var mesh = new Mesh
            {
                Vertices = into.Vertices[..into.VertexCount],
                Uv = into.Uvs[..into.VertexCount],
                Normals = into.Normals[..into.VertexCount],
                Triangles = into.Triangles[..into.TriangleIndexCount],
            };
            MeshChecks.AssertSame(expected, mesh);
        }
    }

    [Fact]
    public void Meshing_again_into_kept_buffers_makes_no_new_arrays()
    {
        const int n = 64;
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        float[] power = Fields.Spheres(n, n, n, [(new(31.5f, 31.5f, 31.5f), 90f)]);
        var into = new IsoSurfaceBuffers();
        // One extractor (the shared ones may be taken by other tests meanwhile, and a fresh one grows
        // its working arrays) on one thread: the whole build runs here, so its allocations are this thread's.
        IsoSurfaceExtractor extractor = IsoSurfaceExtractor.Rent();
        IsoSurfaceResult Build() => extractor.ExtractFromMaps(n, n, n, pos, power, 0.5f, false, U, V, Vector3.Zero, 1, into: into);
        // A warm-up build, which grows the result buffers and the extractor's working arrays
        // before the counting starts.
        Build();
        Vector3[] kept = into.Vertices;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 3; k++)
        {
            Assert.Null(Build().Error);
        }
        // The bound is for the three builds together. It leaves room for small objects but not for
        // a new vertex array.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        IsoSurfaceResult last = Build();
        extractor.Return();
        Assert.Same(kept, last.Vertices);
        // A Vector3 takes 12 bytes, so this asks for at least 7,084 vertices. From 85,000 bytes
        // .NET puts an array on the large object heap, where allocating anew for each build would
        // cost most.
        Assert.True(last.VertexCount * 12 > 85_000, "the mesh is big enough to matter");
    }

    [Fact]
    public void Positions_need_not_be_regular()
    {
        const int n = 10;
        float[] power = Fields.Spheres(n, n, n, [(new(4.5f, 4.5f, 4.5f), 4f)]);
        Vector3[] pos = Fields.RegularPositions(n, n, n);
        for (int i = 0; i < pos.Length; i++)
        {
            // Uneven spacing in X, a shear of Y by Z and a mirrored Z: (2, 1, 3) becomes (4, 1.9,
            // -3). A mesher that assumed a constant step between samples would differ from the
            // reference.
            pos[i] = new Vector3(pos[i].X * pos[i].X, pos[i].Y + 0.3f * pos[i].Z, -pos[i].Z);
        }
        ReferenceMesher.Output expected = ReferenceMesher.Mesh(n, n, n, pos, (float[])power.Clone(), 0.2f, false, U, V, new Vector3(0.5f, 0, 0));
        MeshChecks.AssertSame(expected, Mesh(n, n, n, pos, power, 0.2f, false, 4));
    }

    /// <summary>
    /// Columns are the three sizes, the lengths of the position and power maps, and the text. 2000
    /// cubed is 8,000,000,000, beyond an int, and its maps are empty, so the size must be refused
    /// before the lengths are looked at. The 63 tests a map just one sample short.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> RefusedLattices => new()
    {
        { -1, 4, 4, 64, 64, "Invalid lattice size for building mesh (-1 x 4 x 4 )." },
        { 2000, 2000, 2000, 0, 0, "Too many lattice samples for building mesh (2000 x 2000 x 2000 )." },
        { 4, 4, 4, 63, 64, "Lattice maps too short for building mesh (4 x 4 x 4 needs 64 samples; positionMap has 63, powerMap has 64 )." },
        { 4, 4, 4, 64, 10, "Lattice maps too short for building mesh (4 x 4 x 4 needs 64 samples; positionMap has 64, powerMap has 10 )." },
    };

    [Theory]
    [MemberData(nameof(RefusedLattices))]
    public void Lattices_that_cannot_be_indexed_are_refused_with_a_text(int nx, int ny, int nz, int positions, int powers, string text)
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            string? error = MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(nx, ny, nz, new Vector3[positions], new float[powers],
                false, 0.5f, U, V, Vector3.Zero, out Mesh mesh);
            Assert.Equal(text, error);
            Assert.Equal(0, mesh.VertexCount);
            // The Try form returns the text; this form returns only an empty mesh and reports the
            // same text as a logged error, which is why the sink is needed.
            Mesh logged = MetaballBuilder.Instance.CreateImplicitSurfaceMesh(nx, ny, nz, new Vector3[positions], new float[powers],
                false, 0.5f, U, V, Vector3.Zero);
            Assert.Equal(0, logged.VertexCount);
            Assert.Contains(text, log.Errors);
        }
        finally
        {
            // The sinks are static state, so this one is removed even when a check fails, or it
            // would go on collecting during later tests.
            Log.RemoveSink(log);
        }
    }

    private const string PowerHint = "\nKeep every powerMap value a finite number";
    private const string VertexText = "Non-finite vertex for building mesh (vertex 0 ).\nKeep the positions, colours, uDir, vDir and uvOffset finite and within range";

    /// <summary>
    /// Columns are a label, the sample to change, its new power, what is added to its X, and the
    /// text. The text names the lattice place: sample 5 of a 3 x 3 x 3 lattice is 2 + 3 * (1 + 3 *
    /// 0), so 2, 1, 0.
    /// </summary>
    public static TheoryData<string, int, float, float, string> NonFiniteLattices => new()
    {
        { "NaN sample", 5, float.NaN, 0, "Non-finite power sample for building mesh (NaN at 2, 1, 0 )." + PowerHint },
        { "infinite sample", 26, float.PositiveInfinity, 0, "Non-finite power sample for building mesh (Infinity at 2, 2, 2 )." + PowerHint },
        { "negative infinite sample", 9, float.NegativeInfinity, 0, "Non-finite power sample for building mesh (-Infinity at 0, 0, 1 )." + PowerHint },
        // Sample 13 (the centre, inside) ends the first crossing edge, from sample 4 along z.
        { "NaN position", 13, 1f, float.NaN, VertexText },
        { "infinite position", 4, 1f, float.PositiveInfinity, VertexText },
    };

    [Theory]
    [MemberData(nameof(NonFiniteLattices))]
    public void A_lattice_with_a_non_finite_sample_or_vertex_is_refused_with_a_text(string name, int sample, float power, float position, string text)
    {
        // The name only labels the row in the test results; this check merely uses the parameter.
        Assert.NotNull(name);
        var powers = new float[27];
        // The centre is set first so that a surface exists around it; the row's own sample comes
        // second and may overwrite it. In the row for sample 4 both samples are 1, so the
        // crossings in plane z = 0 lie on edges that touch sample 4 and its infinite position.
        powers[13] = 1f;
        powers[sample] = power;
        Vector3[] pos = Fields.RegularPositions(3, 3, 3);
        pos[sample].X += position;
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // The same text must come back from one thread and from several. Each run gets its own
            // clone, so samples moved by the first cannot affect the second.
            foreach (int p in new[] { 1, 3 })
            {
                Assert.Equal(text, MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(3, 3, 3, pos, (float[])powers.Clone(), false, 0.5f,
                    U, V, Vector3.Zero, p, out Mesh mesh));
                Assert.Equal(0, mesh.VertexCount);
            }
            Mesh logged = MetaballBuilder.Instance.CreateImplicitSurfaceMesh(3, 3, 3, pos, powers, false, 0.5f, U, V, Vector3.Zero);
            Assert.Equal(0, logged.VertexCount);
            Assert.Contains(text, log.Errors);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        // A non-finite uv direction gives non-finite uvs: refused the same way.
        Assert.Equal(VertexText, MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(3, 3, 3, Fields.RegularPositions(3, 3, 3),
            [.. Enumerable.Range(0, 27).Select(i => i == 13 ? 1f : 0f)], false, 0.5f, new Vector3(float.NaN, 0, 0), V, Vector3.Zero, out _));
    }
}
