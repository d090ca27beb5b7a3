using Skyrail.Engine.Scenes;

namespace OvrinTemplate;

/// <summary>
/// Pool membership of one copy: the pooler that owns it and whether it is handed out. The user of a
/// handed-out copy gives it back with <see cref="ClearMe"/>; pooled copies are never destroyed.
/// </summary>
public class Poolable : Behaviour
{
    /// <summary>True while the copy is handed out.</summary>
    public bool ImTaken { get; private set; }

    /// <summary>The pooler that owns the copy.</summary>
    public Pooler? MyPooler { get; private set; }

    /// <summary>Returns this copy to its pooler (repeating the reset when it is already free).</summary>
    public void ClearMe()
    {
        var pooler = MyPooler;
        if (pooler == null)
        {
            // A copy that no pooler handed out has nowhere to go back to.
            return;
        }

        pooler.ClearObject(this);
    }

    public void Init(Pooler pooler, bool taken = false)
    {
        MyPooler = pooler;
        ImTaken = taken;
    }

    public void Taken(bool status) => ImTaken = status;
}
