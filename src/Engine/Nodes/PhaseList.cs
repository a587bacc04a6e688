namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// The components that take part in one per-frame hook, in the order they joined. Removals during a
/// walk leave a hole that is closed after the walk; additions during a walk wait for the next one.
/// </summary>
internal sealed class PhaseList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private bool _walking;
    private readonly List<Component> _pending = [];
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _count - _holes + _pending.Count;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c) || _pending.Contains(c))
            return;
        if (_walking)
            _pending.Add(c);
        else
            Append(c);
    }

    public void Remove(Component c)
    {
        if (_index.Remove(c, out int i))
        {
            _items[i] = null;
            _holes++;
            if (!_walking)
                Compact();
        }
        else
        {
            // By reference, as the index is kept: List.Remove would make the default comparer on its first use.
            for (int p = 0; p < _pending.Count; p++)
                if (ReferenceEquals(_pending[p], c))
                {
                    _pending.RemoveAt(p);
                    break;
                }
        }
    }

    private void Append(Component c)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }
        _items[_count] = c;
        _index[c] = _count;
        _count++;
    }

    /// <summary>Calls <paramref name="call"/> for every member that is still active and enabled.</summary>
    public void Walk(string hook, Action<Component> call)
    {
        _walking = true;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c == null || !c.IsActiveAndEnabled)
                    continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    World.ReportFailure(hook, c, e);
                }
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0)
                Compact();
            if (_pending.Count > 0)
            {
                foreach (var c in _pending)
                    Append(c);
                _pending.Clear();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
                continue;
            _items[w] = c;
            _index[c] = w;
            w++;
        }
        for (int i = w; i < _count; i++)
            _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
