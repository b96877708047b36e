using Engine;

/// <summary>
/// Connects the game to the app-events service: initialises it once per run, reports each
/// activation, freezes the game while the service's own view covers it, and reports the tutorial
/// and level events.
/// </summary>
public class FacebookManager : Behaviour
{
    public static FacebookManager? instance;

    protected override void OnCreated()
    {
        // Only the component goes: its object may carry other things.
        if (!StaticInstance.Claim(ref instance, this))
        {
            SceneObject.Destroy(this);
        }
    }

    protected override void OnFirstRun()
    {
        IAppEventsService sdk = AppEvents.Service;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        // The service is initialised once per run but managers come and go with their scenes (and
        // worlds): the hide callback goes to whichever manager is current when it fires.
        sdk.Initialize(OnInitComplete, static shown => instance?.OnHideGame(shown));
    }

    public void OnInitComplete()
    {
        IAppEventsService sdk = AppEvents.Service;
        if (sdk.IsInitialized)
        {
            Log.Info("FACEBOOK: OnInitComplete --> TRUE");
            sdk.ActivateApp();
        }
        else
        {
            Log.Info("FACEBOOK: OnInitComplete --> FALSE");
        }
    }

    public void OnHideGame(bool isGameShown)
    {
        Log.Info("FACEBOOK: " + nameof(OnHideGame));
        World.Time.TimeScale = isGameShown ? 1f : 0f;
    }

    public void TutorialDoneEvent()
    {
        Log.Info("FACEBOOK: TutorialDoneEvent");
        AppEvents.Service.LogAppEvent("fb_mobile_tutorial_completion");
    }

    public void TutorialDoneEvent(int lvl)
    {
        Log.Info("FACEBOOK: LevelDone");
        AppEvents.Service.LogAppEvent("fb_mobile_level_achieved", lvl);
    }
}
