using Engine;

/// <summary>
/// Switches the interface event system on its object off for <see cref="lockTimer"/> seconds of
/// scaled time after a protected button press, so a quick second tap is not delivered. A lock
/// already running is not extended, nor ended early by an earlier lock's timer. The first lock
/// created is <see cref="instance"/>; a second destroys its own scene object.
/// </summary>
public class GUIEventSystemLock : Behaviour
{
#pragma warning disable IDE1006 // reached as GUIEventSystemLock.instance
    public static GUIEventSystemLock? instance;
#pragma warning restore IDE1006

    public float lockTimer = 0.2f;
    public bool locked;

    private EventSystem? es;

    protected override void OnCreated()
    {
        if (!StaticInstance.Claim(ref instance, this))
        {
            SceneObject.Destroy(SceneObject);
        }
        es = GetComponent<EventSystem>();
    }

    public void LockForTime()
    {
        if (locked)
        {
            return;
        }
        Lock();
        // A lock ended early by Unlock leaves its timer running; it must not end this one.
        CancelInvoke(nameof(Unlock));
        Invoke(nameof(Unlock), lockTimer);
    }

    public void Unlock()
    {
        locked = false;
        if (es is not null)
        {
            es.Enabled = true;
        }
    }

    internal void Lock()
    {
        locked = true;
        if (es is not null)
        {
            es.Enabled = false;
        }
    }
}
