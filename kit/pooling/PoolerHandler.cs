using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate;

/// <summary>
/// The scene's registry of pools by tag: the active poolers on its own object and below it, collected
/// once when it is created, in hierarchy order (the object itself first, then depth first).
/// </summary>
public class PoolerHandler : Behaviour
{
    public static PoolerHandler? instance;

    private static readonly List<Pooler> _collect = new(16);

    private Pooler[] _poolers = [];

    static PoolerHandler()
    {
        Host.AddResetHook(static () => instance = null);
    }

    /// <summary>The poolers collected at creation, in lookup order.</summary>
    public IReadOnlyList<Pooler> Poolers => _poolers;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.GetComponentsInChildren(_collect, includeInactive: false);
        var count = 0;
        for (var i = 0; i < _collect.Count; i++)
        {
            if (_collect[i].Enabled)
            {
                count++;
            }
        }

        _poolers = new Pooler[count];
        count = 0;
        for (var i = 0; i < _collect.Count; i++)
        {
            if (_collect[i].Enabled)
            {
                _poolers[count++] = _collect[i];
            }
        }

        _collect.Clear();
    }

    /// <summary>
    /// The first registered pooler whose tag equals <paramref name="tag"/> exactly; none (with a log
    /// line) when no pooler bears it or that pooler no longer exists.
    /// </summary>
    public static Pooler? GetPooler(string tag)
    {
        var handler = instance;
        if (handler != null)
        {
            var poolers = handler._poolers;
            for (var i = 0; i < poolers.Length; i++)
            {
                if (string.Equals(poolers[i].poolerTag, tag, StringComparison.Ordinal))
                {
                    if (poolers[i] != null)
                    {
                        return poolers[i];
                    }

                    break;
                }
            }
        }

        Log.Info("PoolerHandler > couldn't find Pooler With Tag: <color=red>" + tag + "</color>");
        return null;
    }
}
