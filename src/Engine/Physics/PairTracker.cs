namespace Engine;

/// <summary>
/// Turns the set of overlapping pairs seen each step into enter and exit events: enter once when a
/// pair first appears, exit once when it is gone. Pairs are unordered and keyed by the two ids.
/// Events come in a fixed order (new pairs in the order reported, lost pairs in the order they
/// entered), so runs repeat exactly.
/// </summary>
internal sealed class PairTracker<T> where T : class
{
    private List<(long Key, T A, T B)> _current = [];
    private List<(long Key, T A, T B)> _next = [];
    private HashSet<long> _currentKeys = [];
    private HashSet<long> _nextKeys = [];
    private readonly List<(long Key, T A, T B)> _exits = [];
    private readonly List<(long Key, T A, T B)> _enters = [];

    public int Count => _current.Count;

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    /// <summary>Adds a pair seen in this step; duplicates are ignored.</summary>
    public void Report(int idA, T a, int idB, T b)
    {
        long key = Key(idA, idB);
        if (_nextKeys.Add(key))
        {
            _next.Add((key, a, b));
        }
    }

    /// <summary>
    /// Ends the step: raises exits for lost pairs, then enters for new ones. The new state is in
    /// place before any event runs, so a handler may disable a collider (<see cref="RemoveAll"/>);
    /// an enter whose pair was dropped that way is not raised.
    /// </summary>
    public void Commit(Action<T, T> enter, Action<T, T> exit)
    {
        _exits.Clear();
        _enters.Clear();
        foreach (var p in _current)
        {
            if (!_nextKeys.Contains(p.Key))
            {
                _exits.Add(p);
            }
        }
        foreach (var p in _next)
        {
            if (!_currentKeys.Contains(p.Key))
            {
                _enters.Add(p);
            }
        }
        (_current, _next) = (_next, _current);
        (_currentKeys, _nextKeys) = (_nextKeys, _currentKeys);
        _next.Clear();
        _nextKeys.Clear();
        foreach (var p in _exits)
        {
            exit(p.A, p.B);
        }
        foreach (var p in _enters)
        {
            if (_currentKeys.Contains(p.Key))
            {
                enter(p.A, p.B);
            }
        }
        _exits.Clear();
        _enters.Clear();
    }

    /// <summary>Drops every pair that involves <paramref name="item"/>, raising its exits now.</summary>
    public void RemoveAll(T item, Action<T, T> exit)
    {
        for (int i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            if (ReferenceEquals(p.A, item) || ReferenceEquals(p.B, item))
            {
                _current.RemoveAt(i--);
                _currentKeys.Remove(p.Key);
                exit(p.A, p.B);
            }
        }
    }

    public bool Contains(int idA, int idB) => _currentKeys.Contains(Key(idA, idB));
}
