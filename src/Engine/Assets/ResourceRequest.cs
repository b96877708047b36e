using System.Collections;

namespace Engine;

/// <summary>
/// A pending <see cref="Resources.LoadAsync"/>. The file is read and parsed on a worker task;
/// poll <see cref="IsDone"/> on later frames, then read <see cref="Asset"/> (none when the file is
/// missing or malformed). With a running world the request never completes on the frame that
/// started it, so callers see one behaviour whether or not the asset was already cached; in a
/// deterministic world it completes on exactly the next frame. As an
/// enumerator it can be yielded from a frame routine, which resumes once the load is done.
/// </summary>
public sealed class ResourceRequest : IEnumerator
{
    private readonly Task<DataAsset?> _load;
    private readonly World? _world;
    private readonly int _startFrame;

    internal ResourceRequest(string path, Task<DataAsset?> load)
    {
        Path = path;
        _load = load;
        _world = World.Current;
        _startFrame = _world?.Time.FrameCount ?? 0;
    }

    public string Path { get; }

    public bool IsDone
    {
        get
        {
            if (_world is null || _world.IsDisposed) return _load.IsCompleted;
            if (_world.Time.FrameCount <= _startFrame) return false;
            // A deterministic world cannot let the reading thread's speed pick the frame.
            if (_world.Options.Deterministic) WaitForRead(Timeout.InfiniteTimeSpan);
            return _load.IsCompleted;
        }
    }

    /// <summary>The loaded asset once <see cref="IsDone"/>; none before.</summary>
    public DataAsset? Asset => IsDone && _load.IsCompletedSuccessfully ? _load.Result : null;

    /// <summary>Blocks until the background read has finished (a loading screen, a test); false on time-out.
    /// <see cref="IsDone"/> still waits for a later frame.</summary>
    public bool WaitForRead(TimeSpan timeout)
    {
        try
        {
            return _load.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
