using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;

namespace OvrinTemplate.Utilities;

/// <summary>Which UI elements lie under the finger.</summary>
public static class UIUtilities
{
    private static readonly List<GameObject> _hits = new(16);

    /// <summary>
    /// The UI objects under the primary touch, top-most first. The list is shared and refilled by the
    /// next call: read it before asking again.
    /// </summary>
    public static List<GameObject> GetUIObjectsInPointerPos()
    {
        UIRaycaster.RaycastAll(Touchscreen.PrimaryTouchPosition, _hits);
        return _hits;
    }

    /// <summary>Whether a UI object lies under the primary touch; with a root, only that root or its active descendants count.</summary>
    public static bool IsPointerOverUIObject(Transform? rootTransform = null)
    {
        var hits = GetUIObjectsInPointerPos();
        if (rootTransform is null)
        {
            return hits.Count > 0;
        }

        foreach (var hit in hits)
        {
            if (ReferenceEquals(hit.Transform, rootTransform) || hit.ActiveInHierarchy && hit.Transform.IsChildOf(rootTransform))
            {
                return true;
            }
        }

        return false;
    }
}
