using Engine;

/// <summary>On a popup's view: Escape leaves the popup up (it is the only way on, as after a lost game).</summary>
public class KeepOnEscape : Behaviour, IEscapeHandler
{
    public bool HandleEscape() => true;
}
