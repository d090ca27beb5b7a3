using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate;

/// <summary>
/// Base of a scene component of which one copy exists for the whole process. A parentless copy survives
/// scene loads; a copy that arrives with a reloaded scene removes itself when an older one survived.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static readonly List<T> _found = new(2);

    // Per closed type: false at class set-up, true once the application quits.
    protected static bool applicationIsQuitting;

    static Singleton()
    {
        Host.AddResetHook(static () =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    /// <summary>The one copy: found in the loaded scenes, or created on first use. Nothing once the application quits.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }

            lock (_lock)
            {
                if (_instance == null)
                {
                    _instance = FindFirst();
                }

                if (_instance == null)
                {
                    var go = new GameObject("(singleton) " + typeof(T).FullName);
                    _instance = go.AddComponent<T>();
                }

                return _instance;
            }
        }
    }

    protected override void OnCreate()
    {
        if (Transform.Parent == null)
        {
            DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnStart()
    {
        FindObjectsOfType(_found);
        for (var i = 0; i < _found.Count; i++)
        {
            if (!ReferenceEquals(_found[i].GameObject, GameObject))
            {
                _found.Clear();
                Destroy(GameObject);
                return;
            }
        }

        _found.Clear();
    }

    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    private static T? FindFirst()
    {
        FindObjectsOfType(_found);
        var first = _found.Count > 0 ? _found[0] : null;
        _found.Clear();
        return first;
    }
}
