using System.Reflection;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Code attached to a controller state, told when the state is entered, on every animator update
/// while it plays, and when it is left. Each animator gets its own copy of the behaviours of its
/// controller: a new instance whose public (designer) fields are copied from the one added to the
/// state, while its private state and read-only fields start as its constructor makes them.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state starts playing: a transition into it begins, or it is played directly.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Each animator update while the state plays (also while it is a transition's source or destination).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state stops playing: the transition out of it ends, or another state is played directly.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The copy given to one animator (made when the animator starts playing the controller).</summary>
    protected internal virtual StateMachineBehaviour CreateInstance()
    {
        var type = GetType();
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return (StateMachineBehaviour)MemberwiseClone();
        }

        var copy = (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
        for (var t = type; t is not null && t != typeof(StateMachineBehaviour); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    field.SetValue(copy, field.GetValue(this));
                }
            }
        }

        return copy;
    }
}
