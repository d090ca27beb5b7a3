using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// Controls a whole branch of the UI at once: <see cref="alpha"/> multiplies the opacity of every element
/// below (fades), <see cref="interactable"/> false makes the buttons below ignore clicks, and
/// <see cref="blocksRaycasts"/> false takes the elements below out of the UI ray cast. Groups nest
/// (alphas multiply) unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Whether the groups at and above <paramref name="transform"/> let its elements be interacted with.</summary>
    public static bool AllowsInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            if (!group.interactable)
            {
                return false;
            }

            if (group.ignoreParentGroups)
            {
                return true;
            }
        }

        return true;
    }

    /// <summary>The combined alpha, interactable and raycast-blocking state of the groups above <paramref name="transform"/> (not at it).</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) InheritedAbove(Transform transform)
    {
        var alphaProduct = 1f;
        var canInteract = true;
        var blocks = true;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            alphaProduct *= group.alpha;
            canInteract &= group.interactable;
            blocks &= group.blocksRaycasts;
            if (group.ignoreParentGroups)
            {
                break;
            }
        }

        return (alphaProduct, canInteract, blocks);
    }
}
