using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Skyrail.Engine.Scenes;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and
/// converts to false, so a stale reference can never be used as if it were alive:
/// always test with <c>obj == null</c>, <c>obj != null</c> or <c>if (obj)</c>, never with <c>is null</c>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (after the end-of-frame flush, or at once for immediate destroys).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when a destroy has been asked for and not yet carried out.</summary>
    public bool IsDestroyQueued { get; internal set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        var aNone = a is null || a.IsDestroyed;
        var bNone = b is null || b.IsDestroyed;
        return aNone && bNone;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{_name} (destroyed)" : _name;

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => SceneRuntime.QueueDestroy(obj);

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj) => SceneRuntime.DestroyNow(obj);

    /// <summary>Builds one copy of <paramref name="template"/> and runs its creation steps at once.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneRuntime.Instantiate(template, position, rotation, parent, worldPlacement: true);

    /// <summary>Builds one copy under <paramref name="parent"/> keeping the template's own local placement.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        SceneRuntime.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, worldPlacement: false);

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => SceneRuntime.MarkPersistent(obj);

    /// <summary>Fills <paramref name="results"/> with the components of type T in the loaded scenes, in hierarchy order.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneRuntime.FindAll(results, includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        SceneRuntime.FindFirst<T>(includeInactive);
}
