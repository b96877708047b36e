/*
 * Raises trigger enter and exit events once per step, after the simulated poses are written back.
 * UpdateTriggers gathers the active triggers, reports each overlapping pair to _triggerPairs, and
 * hands over the callbacks in Commit when the search is done. Deliver then tells both colliders,
 * and SendTo passes the event to the components on the collider's object and its body's object.
 */
namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Outlives the step, so that pairs can be compared with those found before.
    /// </summary>
    private readonly PairTracker<Collider> _triggerPairs = new();
    private readonly List<ShapeInfo> _overlaps = [];
    private readonly List<ColliderRuntime> _triggers = [];
    private readonly Action<Collider, Collider> _deliverEnter = static (a, b) => Deliver(a, b, enter: true);
    private readonly Action<Collider, Collider> _deliverExit = static (a, b) => Deliver(a, b, enter: false);

    /// <summary>
    /// Finds what every trigger overlaps now (shapes in the world, and other triggers) and raises
    /// enter and exit for the pairs that changed. A pair counts only when one side has a body.
    /// </summary>
    private void UpdateTriggers()
    {
        _triggers.Clear();
        foreach (ColliderRuntime rt in _colliders)
        {
            if (rt.TriggerShape is not null && rt.Collider.IsActiveAndEnabled)
            {
                _triggers.Add(rt);
            }
        }
        // With no triggers left but pairs still held, the method must go on to Commit so those
        // pairs can end.
        if (_triggers.Count == 0 && _triggerPairs.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            ColliderRuntime trigger = _triggers[i];
            Transform t = trigger.Collider.Transform;
            Vector3 pos = t.Position;
            Quaternion rot = t.Rotation;
            _overlaps.Clear();
            // Finds only shapes in the world; triggers are not among them, hence the second loop.
            QueryOverlaps(trigger.TriggerShape!, rot, pos, _overlaps);
            foreach (ShapeInfo info in _overlaps)
            {
                if (info.Collider is { Runtime: { } other } && other != trigger && Eligible(trigger, other))
                {
                    _triggerPairs.Report(trigger.Id, trigger.Collider, other.Id, other.Collider);
                }
            }
            // Starting at i + 1 tests each pair of triggers once: three triggers give 0-1, 0-2 and
            // 1-2.
            for (int j = i + 1; j < _triggers.Count; j++)
            {
                ColliderRuntime second = _triggers[j];
                Transform s = second.Collider.Transform;
                if (Eligible(trigger, second) && Overlaps(trigger.TriggerShape!, rot, pos, second.TriggerShape!, s.Rotation, s.Position))
                {
                    _triggerPairs.Report(trigger.Id, trigger.Collider, second.Id, second.Collider);
                }
            }
        }
        _overlaps.Clear();
        // Handlers run here, after the loops over _colliders and _overlaps, so they can add or
        // remove colliders without upsetting them.
        _triggerPairs.Commit(_deliverEnter, _deliverExit);
    }

    /// <summary>
    /// Two colliders of the same body never pair up. Two without a body have equal null bodies, so
    /// the null test lets them through if one still counts as a body.
    /// </summary>
    private static bool Eligible(ColliderRuntime a, ColliderRuntime b) =>
        (a.Collider.CountsAsBody || b.Collider.CountsAsBody) && (a.Body is null || a.Body != b.Body);

    private static void Deliver(Collider a, Collider b, bool enter)
    {
        SendTo(a, b, enter);
        SendTo(b, a, enter);
    }

    /// <summary>Sends the event to every component on the collider's object, and on its body's object.</summary>
    private static void SendTo(Collider self, Collider other, bool enter)
    {
        if (self._owner is not { } obj)
        {
            return;
        }
        SendToObject(obj, other, enter);
        // A collider on the body's own object was served above; without this test its components
        // would get the event twice.
        if (self.Runtime?.Body is { _owner: { } bodyObj } && bodyObj != obj)
        {
            SendToObject(bodyObj, other, enter);
        }
    }

    private static void SendToObject(SceneObject obj, Collider other, bool enter)
    {
        // A copy: handlers may add or remove components.
        foreach (Component c in obj.GetComponents<Component>())
        {
            // An earlier handler in this loop may have destroyed a component that is still in the
            // copy.
            if (!c.IsAlive)
            {
                continue;
            }
            if (enter)
            {
                c.SendTriggerEnter(other);
            }
            else
            {
                c.SendTriggerExit(other);
            }
        }
    }
}
