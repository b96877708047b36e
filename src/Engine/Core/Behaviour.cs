namespace Engine;

/// <summary>A component that can be switched on and off. A disabled behaviour gets no frame hooks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_owner is { } owner && _alive)
            {
                owner.World.Lifecycle.RefreshRunning(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true } && _alive;

    internal override bool EnabledSelf => _enabled;
}
