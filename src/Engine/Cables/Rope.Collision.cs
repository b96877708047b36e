namespace Engine;

public sealed partial class Rope
{
    // This world's colliders, gathered once per step into a reused list.
    [NonSerialized] private List<RopeCollider>? _colliders;

    /// <summary>Particles that touched a collider in the last step.</summary>
    public int ContactCount { get; private set; }

    private void GatherColliders()
    {
        (_colliders ??= []).Clear();
        List<RopeCollider> all = RopeCollider.AllEnabled;
        for (int i = 0; i < all.Count; i++)
            if (all[i].World == World && all[i].IsActiveAndEnabled)
            {
                all[i].Prepare();
                _colliders.Add(all[i]);
            }
    }

    /// <param name="last">Friction and the contact count belong to the last round only, so they do not compound.</param>
    private void Collide(bool last)
    {
        int contacts = 0;
        List<RopeCollider> colliders = _colliders!;
        for (int i = 0; i < _positions.Length; i++)
        {
            if (_inverseMass[i] <= 0f) continue;
            bool touched = false;
            for (int c = 0; c < colliders.Count; c++)
            {
                Vec3 p = _positions[i];
                if (!colliders[c].Resolve(ref p, Radius, out Vec3 n)) continue;
                _positions[i] = p;
                touched = true;
                if (!last) continue;
                // Friction: take part of the sliding motion out of this step's displacement.
                Vec3 moved = p - _previous[i];
                Vec3 slide = moved - n * Vec3.Dot(moved, n);
                _previous[i] += slide * Math.Clamp(Friction, 0f, 1f);
            }
            if (touched) contacts++;
        }
        if (last) ContactCount = contacts;
    }
}
