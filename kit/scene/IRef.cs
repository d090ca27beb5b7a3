using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Skyrail.Engine.Scenes;

/// <summary>
/// A stored reference to a scene object or component that is used through the interface T. When a
/// scene object is assigned, storing the record replaces it with the first component on that object
/// that implements T (or with nothing when none does). Nothing happens after loading.
/// </summary>
public sealed class IRef<T> : IJsonOnSerializing where T : class
{
    /// <summary>The referenced scene object or component.</summary>
    public EngineObject? target;

    public IRef()
    {
    }

    public IRef(EngineObject? target) => this.target = target;

    /// <summary><see cref="target"/> as a T, or nothing when it does not implement T.</summary>
    public T? I => target as T;

    public static implicit operator bool([NotNullWhen(true)] IRef<T>? reference) => reference is not null && reference.target != null;

    void IJsonOnSerializing.OnSerializing() => Validate();

    /// <summary>The designer tools call this after an edit of <see cref="target"/>.</summary>
    public void OnDesignerEdit() => Validate();

    private void Validate()
    {
        if (target is T)
        {
            return;
        }

        if (target is GameObject go)
        {
            target = go.GetComponent<T>() as EngineObject;
        }
    }
}
