namespace Engine;

/// <summary>
/// The social network's app-events service as the game sees it: initialise once with an
/// init-complete and a hide callback, report activations, log named events.
/// </summary>
public interface IAppEventsService
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> runs on a later frame.
    /// <paramref name="onHideGame"/> is called with false when the service covers the game and true when it shows it again.</summary>
    void Initialize(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The process-wide service the game reports to (the local one unless a host sets another).</summary>
public static class AppEvents
{
    private static IAppEventsService? _service;

    public static IAppEventsService Service
    {
        get => _service ??= new LocalAppEventsService();
        set => _service = value;
    }
}
