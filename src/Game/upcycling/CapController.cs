using Engine;

namespace Upcycling;

/// <summary>Moves the drone's cap (the object it sits on).</summary>
public class CapController : SingletonBehaviour<CapController>
{
    public Tween MoveCap(Vec3 pos, float time) => Transform.LocalMoveTo(pos, time);
}
