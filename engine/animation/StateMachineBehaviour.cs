namespace Skyrail.Engine.Animation;

/// <summary>
/// Code attached to a controller state, told when the state is entered, on every animator update
/// while it plays, and when it is left. Each animator gets its own copy of the behaviours of its
/// controller (a shallow copy of the one added to the state), so designer fields start equal and
/// per-character state stays separate.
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

    /// <summary>The copy given to one animator. Override to deep-copy mutable fields.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}
