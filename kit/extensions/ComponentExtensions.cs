using Skyrail.Engine.Scenes;

public static class ComponentExtensions
{
    /// <summary>
    /// The first T on the component's own object or its ancestors, nearest first; if there is none,
    /// the first T on its descendants; null when neither has one.
    /// </summary>
    public static T? GetComponentInChildsOrParents<T>(this Component component, bool includeInactive = false)
        where T : class
    {
        var up = component.GetComponentInParent<T>(includeInactive);
        return up ?? component.GetComponentInChildren<T>(includeInactive);
    }
}
