/*
 * Turns a scene's renderers into draw lists for one camera, then draws a list with the lit shader.
 * CollectMeshes refills the shared lists, dropping what the culling mask or frustum excludes and
 * letting PickLod swap in a coarser mesh; outline materials go to lists of their own, sprites,
 * particles and world text to the quads. DrawMeshes keeps the order of the list it is given, so a
 * transparent list has to be sorted with BackToFront between collecting and drawing. The lists
 * hold for one view only: the next collection clears them.
 */
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private const float DefaultShininess = 32f;

    /// <summary>The error a level of detail may have on screen, in pixels.</summary>
    private const float LodPixelError = 0.5f;

    private void CollectMeshes(RenderScene scene, int cullingMask, Vector3 eye, in Matrix4x4 viewProjection, float pixelsPerUnit)
    {
        var frustum = new Frustum(viewProjection);
        _opaque.Clear();
        _transparent.Clear();
        _outlineMasks.Clear();
        _outlineFills.Clear();
        _quads.Clear();
        IReadOnlyList<Renderer> renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.IsVisible || (cullingMask & (1 << r.Layer)) == 0) continue;
            Mesh? mesh = r switch
            {
                MeshRenderer m => m.DrawMesh,
                SkinnedMeshRenderer s => s.DrawMesh,
                _ => null,
            };
            if (mesh == null)
            {
                if (r is SpriteRenderer or ParticleSystem or WorldText) _quads.Add(r);
                continue;
            }
            if (mesh.Triangles.Length < 3) continue;
            Bounds world = r is MeshRenderer mr ? mr.WorldBounds : ((SkinnedMeshRenderer)r).WorldBounds;
            // Bounds with zero extents skip the frustum test, so such a mesh is drawn wherever the
            // camera looks.
            if (world.extents != Vector3.Zero && !frustum.Intersects(world)) continue;
            Matrix4x4 model = r.Transform.LocalToWorld;
            if (mesh.Lods is { Length: > 0 } lods) mesh = PickLod(mesh, lods, world, model, eye, pixelsPerUnit);
            ReadOnlySpan<Material> materials = r.MaterialsForDrawing;
            for (int k = 0; k < materials.Length; k++)
            {
                Material mat = materials[k];
                if (mat.IsDestroyed) continue;
                // One item per material, each carrying the whole mesh, so a mask and a fill
                // material on one renderer both reach the outline lists. Distance is taken to the
                // model's origin, not its bounds.
                var item = new MeshItem(mesh, mat, model, Vector3.DistanceSquared(eye, model.Translation));
                if (!CollectOutline(item)) (mat.IsTransparent ? _transparent : _opaque).Add(item);
            }
        }
    }

    /// <summary>
    /// The coarsest level whose error, seen from the eye at the nearest point of the bounds, stays
    /// under <see cref="LodPixelError"/>; the full mesh when the eye is inside the bounds.
    /// </summary>
    internal static Mesh PickLod(Mesh mesh, MeshLod[] lods, in Bounds world, in Matrix4x4 model, Vector3 eye, float pixelsPerUnit)
    {
        Vector3 nearest = Vector3.Clamp(eye, world.center - world.extents, world.center + world.extents);
        float distance = Vector3.Distance(eye, nearest);
        // Inverts the projection: an error e covers e * scale * pixelsPerUnit / distance pixels.
        // At distance 20, 1000 pixels per unit and scale 1, 0.01 is allowed, so of levels with
        // errors 0.004 and 0.02 the first is chosen.
        float allowed = LodPixelError * distance / (pixelsPerUnit * MeshLod.ScaleOf(model));
        Mesh chosen = mesh;
        // Stops at the first level over the limit, so levels must be ordered by rising error.
        for (int i = 0; i < lods.Length && lods[i].Error <= allowed; i++) chosen = lods[i].Mesh;
        return chosen;
    }

    private void DrawMeshes(List<MeshItem> items, in Matrix4x4 viewProjection)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem item = items[i];
            GpuMesh gpu = _gpu.Mesh(item.Mesh);
            if (gpu.IsEmpty) continue;
            Material mat = item.Material;
            Color c = mat.Color;
            uint texture = mat.MainTexture is { } tex ? _gpu.Texture(tex) : 0;
            float shininess = mat.Floats.TryGetValue(MaterialProperties.Shininess, out float s) && s > 0 ? s : DefaultShininess;
            bool unlit = mat.ShaderName == ShaderNames.Unlit;
            // Zero is kept here and turns into no fallback, unlike shininess, where zero gives the
            // default; only a missing or negative value becomes 1.
            float specular = mat.Floats.TryGetValue(MaterialProperties.Specular, out float k) && k >= 0f ? k : 1f;
            float grain = mat.Floats.TryGetValue(MaterialProperties.Grain, out float g) && g > 0f ? g : 0f;
            _lit.SetDraw(item.Model, viewProjection, new SurfaceParams(new Vector4(c.r, c.g, c.b, c.a), texture, shininess, unlit, gpu.IsFlat, specular, grain));
            gpu.Draw();
            DrawCalls++;
            Triangles += gpu.TriangleCount;
        }
    }

    private readonly record struct MeshItem(Mesh Mesh, Material Material, Matrix4x4 Model, float DistanceSquared);

    /// <summary>Farthest first, so nearer transparent surfaces blend over farther ones.</summary>
    private sealed class BackToFront : IComparer<MeshItem>
    {
        /// <summary>
        /// Squared distances sort like plain ones: for 4 and 9 the result is positive, putting 9
        /// first.
        /// </summary>
        public int Compare(MeshItem a, MeshItem b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
