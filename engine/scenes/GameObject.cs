/*
 * Holds an object's components and its own state, and answers searches for components on the
 * object, below it and above it. The constructor and AddComponent attach a component, list it and
 * then tell SceneRuntime, which also hears of changes to the active switch. Searches test against
 * T with a type check, so T may be an interface, and they pass over destroyed components. Downward
 * searches recurse through the transform's children and upward ones follow its parents; both start
 * with the object itself and leave out inactive objects unless asked otherwise.
 */
namespace Skyrail.Engine.Scenes;

/// <summary>A scene object: a transform, a list of components, a name, a tag, a layer and an active switch.</summary>
public sealed class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// Order matters: the constructor puts the transform first and later components follow as
    /// added, which decides what GetComponent finds first and the order in which Dispatcher walks
    /// them.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    private string _tag = UntaggedTag;
    private int _layer;
    internal bool _activeSelf = true;
    /// <summary>
    /// Stored rather than worked out on reading, and not written by this class; SetActive changes
    /// only _activeSelf and leaves the rest to SceneRuntime.
    /// </summary>
    internal bool _activeInHierarchy;

    /// <summary>False while the object is being built by a template or a scene builder; its creation steps wait.</summary>
    internal bool _born;
    internal bool _persistent;

    public GameObject(string name = "GameObject")
    {
        // Set before attaching, because Attach copies the owner's name into the component.
        // Renaming the object later does not rename its components.
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        SceneRuntime.OnObjectConstructed(this);
    }

    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>Layer number 0-31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negative numbers into huge ones, so one comparison checks both ends:
            // -1 becomes 4294967295 and is refused, while 0 and 31 pass.
            if ((uint)value > 31u)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True when this object survives scene loads.</summary>
    public bool IsPersistent => Transform.Root.GameObject._persistent;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        // Stored before the refresh, so that the runtime finds the new value.
        _activeSelf = value;
        SceneRuntime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // The constructor of T runs before Attach, so reading GameObject inside it throws.
        var component = new T();
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        component.Attach(this);
        // There is no check for duplicates: a second component of the same type is listed after
        // the first, and GetComponent goes on returning the first.
        _components.Add(component);
        SceneRuntime.OnComponentAdded(component);
        return component;
    }

    public int ComponentCount => _components.Count;

    /// <summary>
    /// Unlike the searches, this does not filter out destroyed components, so a caller should test
    /// what it gets.
    /// </summary>
    public Component GetComponentAt(int index) => _components[index];

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when this returns false, although its type does not say so. A
        // plain null test is enough here because GetComponent skips destroyed components.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Does not clear the list, so that the searches over several objects can gather into one;
    /// their public entry points clear it once at the start.
    /// </summary>
    internal void AppendComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or its descendants, depth-first (the object first, parents before children, siblings in order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, not just its own components.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            // Each child's subtree is searched to the bottom before the next sibling, so a match
            // on the first child's grandchild wins over one on the second child itself.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        AppendInChildren(results, includeInactive);
    }

    internal void AppendInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        AppendComponents(results);
        var children = Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.AppendInChildren(results, includeInactive);
        }
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t._parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                // The climb goes on past an inactive object, unlike the downward search: starting
                // on a switched-off child, it can still find a component on its active parent.
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (var t = Transform; t is not null; t = t._parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }

            go.AppendComponents(results);
        }
    }

    /// <summary>Finds a root object by name among the loaded scenes; writes nothing when absent.</summary>
    public static GameObject? Find(string name) => SceneRuntime.FindRootByName(name);
}
