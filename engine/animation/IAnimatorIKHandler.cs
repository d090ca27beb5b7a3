namespace Skyrail.Engine.Animation;

/// <summary>
/// A component on an animator's object that hears, after each update of the animator, about every
/// layer marked with <see cref="AnimatorControllerLayer.iKPass"/>, with that layer's index.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
