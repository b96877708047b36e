using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Keeps bodies joined by a joint from colliding with each other: touching jointed shapes otherwise
/// fight the joint and make it oscillate. Pairs change only between steps; during a step the
/// library's workers only read the table, which a dictionary allows.
/// </summary>
internal sealed class JointPairFilter : IBroadPhaseFilter
{
    private readonly Dictionary<(ulong, ulong), int> _pairs = [];

    public void Add(NativeBody a, NativeBody b)
    {
        var key = Key(a, b);
        _pairs[key] = _pairs.GetValueOrDefault(key) + 1;
    }

    public void Remove(NativeBody a, NativeBody b)
    {
        var key = Key(a, b);
        if (!_pairs.TryGetValue(key, out int n))
        {
            return;
        }
        if (n <= 1)
        {
            _pairs.Remove(key);
        }
        else
        {
            _pairs[key] = n - 1;
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_pairs.Count == 0 || proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }
        return !_pairs.ContainsKey(Key(sa.RigidBody, sb.RigidBody));
    }

    private static (ulong, ulong) Key(NativeBody a, NativeBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
