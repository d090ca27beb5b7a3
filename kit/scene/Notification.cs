namespace OvrinTemplate;

/// <summary>
/// A list of parameterless callbacks. Raising it calls the listeners bound by the scene first, then
/// those added in code, each group in order of addition. A listener added while the notification is
/// being raised waits for the next raise; one removed meanwhile is skipped. Adding the same callback
/// twice calls it twice.
/// </summary>
public sealed class Notification
{
    private readonly List<Action> _sceneListeners = new(2);
    private readonly List<Action> _codeListeners = new(4);
    // Room for as many listeners as the two lists hold before they grow, taken when the notification is
    // made: the first raise after a listener was added (an enemy's first death, say) allocates nothing.
    private Action[] _snapshot = new Action[6];
    private int _snapshotCount;
    private bool _dirty;
    private int _raising;

    /// <summary>Listeners bound by the scene and added in code.</summary>
    public int ListenerCount => _sceneListeners.Count + _codeListeners.Count;

    /// <summary>Binds a listener as part of the scene (called before the code-added ones).</summary>
    public void AddSceneListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _sceneListeners.Add(listener);
        _dirty = true;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _codeListeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last code-added registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var index = _codeListeners.LastIndexOf(listener);
        if (index >= 0)
        {
            _codeListeners.RemoveAt(index);
            _dirty = true;
        }
    }

    public void Invoke()
    {
        if (_dirty && _raising == 0)
        {
            Rebuild();
        }

        // A nested raise (a listener raising the same notification) walks a fresh copy.
        var listeners = _raising == 0 ? _snapshot : Copy();
        var count = _raising == 0 ? _snapshotCount : listeners.Length;
        _raising++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = listeners[i];
                if (_dirty && !IsListed(listener))
                {
                    continue;
                }

                listener();
            }
        }
        finally
        {
            _raising--;
        }
    }

    private bool IsListed(Action listener) => _sceneListeners.Contains(listener) || _codeListeners.Contains(listener);

    private void Rebuild()
    {
        var count = ListenerCount;
        if (_snapshot.Length < count)
        {
            _snapshot = new Action[Math.Max(count, _snapshot.Length * 2)];
        }

        Array.Clear(_snapshot);
        _sceneListeners.CopyTo(_snapshot, 0);
        _codeListeners.CopyTo(_snapshot, _sceneListeners.Count);
        _snapshotCount = count;
        _dirty = false;
    }

    private Action[] Copy()
    {
        var copy = new Action[ListenerCount];
        _sceneListeners.CopyTo(copy, 0);
        _codeListeners.CopyTo(copy, _sceneListeners.Count);
        return copy;
    }
}
