namespace Engine;

/// <summary>
/// Finds the object drawn under a screen point: a ray from each camera whose viewport holds the
/// point (topmost camera first) against the triangles of every visible mesh it draws, both faces,
/// nearest hit first. What is seen is what is picked, colliders or not.
/// </summary>
public static class ScenePicker
{
    /// <summary>The nearest drawn mesh's renderer under <paramref name="screen"/> (pixels, origin bottom-left), or none.</summary>
    public static Renderer? Pick(World world, Vector2 screen, out float distance)
    {
        distance = float.PositiveInfinity;
        IReadOnlyList<Camera> cameras = RenderScene.Of(world).CamerasInDrawOrder;
        for (int c = cameras.Count - 1; c >= 0; c--)
        {
            Camera camera = cameras[c];
            if (!camera.IsActiveAndEnabled || !camera.PixelRect.Contains(screen)) continue;
            if (Pick(RenderScene.Of(world).Renderers, camera.ScreenPointToRay(screen), camera.CullingMask, out distance) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>The nearest renderer whose mesh the ray hits, among those on the layers of <paramref name="mask"/>.</summary>
    public static Renderer? Pick(IReadOnlyList<Renderer> renderers, Ray ray, int mask, out float distance)
    {
        distance = float.PositiveInfinity;
        Renderer? best = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.IsVisible || (mask & (1 << r.Layer)) == 0) continue;
            Mesh? mesh = r.DrawnMesh;
            if (mesh == null || mesh.Triangles.Length < 3) continue;
            Matrix4x4 toWorld = r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) continue;
            Vector3 origin = Vector3.Transform(ray.Origin, toLocal);
            Vector3 direction = Vector3.TransformNormal(ray.Direction, toLocal);
            if (!HitsBox(origin, direction, mesh.Bounds)) continue;
            if (NearestTriangle(mesh, origin, direction) is not float t) continue;
            float d = Vector3.Distance(ray.Origin, Vector3.Transform(origin + direction * t, toWorld));
            if (d < distance)
            {
                distance = d;
                best = r;
            }
        }
        return best;
    }

    private static bool HitsBox(Vector3 origin, Vector3 direction, Bounds bounds)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t0 = (min[axis] - o) / d, t1 = (max[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>Ray parameter of the nearest triangle hit (either face), in the ray's own units.</summary>
    private static float? NearestTriangle(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        Vector3[] v = mesh.Vertices;
        int[] tris = mesh.Triangles;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            Vector3 p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            Vector3 s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(direction, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t >= 0f && t < best) best = t;
        }
        return float.IsFinite(best) ? best : null;
    }
}
