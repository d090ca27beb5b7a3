using System.Collections;
using Skyrail.Engine.Routines;

namespace Skyrail.Engine.Scenes;

/// <summary>
/// A piece of behaviour or data on a game object. The lifecycle, in order:
/// <see cref="OnCreate"/> (when the object is active at creation, or at its first activation),
/// <see cref="OnEnable"/> / <see cref="OnDisable"/>, <see cref="OnStart"/> (once, before the first update,
/// after every component of the same scene load has been created), <see cref="OnFixedUpdate"/>,
/// <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>, <see cref="OnDestroy"/>, and <see cref="OnApplicationQuit"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal bool _created;
    internal bool _started;
    internal bool _startQueued;
    /// <summary>True between a delivered OnEnable and the matching OnDisable.</summary>
    internal bool _live;
    internal int _updateSlot = -1;
    internal int _lateSlot = -1;
    internal int _fixedSlot = -1;
    internal LifecycleHooks _hooks;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>True when this component is switched on (plain components always are).</summary>
    internal virtual bool EnabledFlag => true;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
        _hooks = LifecycleHooksCache.For(GetType());
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInParent(results, includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs at once, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) => RoutineScheduler.Stop(routine);

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    // The runtime calls the steps through these, so that overrides stay plain "protected override" in every assembly.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallDestroy() => OnDestroy();
    internal void CallApplicationQuit() => OnApplicationQuit();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }
}
