namespace Engine;

/// <summary>
/// A debug aid: F9 makes the local app-events service cover the game (its hide callback with
/// false), and F9 again uncovers it, so the pause path can be seen without the real service.
/// A scene that keeps its test keys behind a modifier sets <see cref="allowed"/>.
/// </summary>
public sealed class AppEventsDebugKeys : Behaviour
{
    public Key toggleKey = Key.F9;
    public Func<bool>? allowed;
    private bool _hidden;

    protected internal override void OnFrame()
    {
        if (Input.KeyDown(toggleKey) && allowed?.Invoke() != false && AppEvents.Service is LocalAppEventsService local)
        {
            _hidden = !_hidden;
            local.SimulateHide(!_hidden);
        }
    }
}
