using System.Numerics;
using Engine;

/// <summary>Keeps its object at a fixed offset from a target, updated every physics step; rotation is left alone.</summary>
public class FarCamera : Behaviour
{
    public SceneObject? target;
    public Vector3 _relativePosition;

    // Physics steps of a frame run before first runs: follow only once the offset is taken.
    [NonSerialized] private bool _hasOffset;

    protected override void OnFirstRun()
    {
        _relativePosition = Transform.Position - target!.Transform.Position;
        _hasOffset = true;
    }

    protected override void OnPhysicsStep()
    {
        if (_hasOffset)
        {
            Transform.Position = target!.Transform.Position + _relativePosition;
        }
    }
}
