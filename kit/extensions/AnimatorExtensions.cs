using Skyrail.Engine.Animation;

namespace OvrinTemplate.Extensions;

public static class AnimatorExtensions
{
    /// <summary>The names of the animator's parameters of the given kind whose name contains <paramref name="name"/>, in the animator's order.</summary>
    public static List<string> GetParametersWithName(this Animator animator, string name, AnimatorControllerParameterType animatorControllerParameterType = AnimatorControllerParameterType.Trigger)
    {
        var result = new List<string>();
        var parameters = animator.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p.Type == animatorControllerParameterType && p.Name.Contains(name, StringComparison.Ordinal))
            {
                result.Add(p.Name);
            }
        }

        return result;
    }
}
