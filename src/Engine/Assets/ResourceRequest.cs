using System.Collections;

namespace Engine;

/// <summary>
/// A pending <see cref="Resources.LoadAsync"/>. The file is read and parsed on a worker task; poll
/// <see cref="IsDone"/> on later frames, then read <see cref="Asset"/> (none when the file is
/// missing or malformed). As an enumerator it can be yielded from a frame routine, which then
/// resumes on the first frame after the load has finished.
/// </summary>
public sealed class ResourceRequest : IEnumerator
{
    private readonly Task<DataAsset?> _load;

    internal ResourceRequest(string path, Task<DataAsset?> load)
    {
        Path = path;
        _load = load;
    }

    public string Path { get; }

    public bool IsDone => _load.IsCompleted;

    /// <summary>The loaded asset once <see cref="IsDone"/>; none before.</summary>
    public DataAsset? Asset => _load.IsCompletedSuccessfully ? _load.Result : null;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
