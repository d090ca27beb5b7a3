using Skyrail.Engine.UI;

namespace OvrinTemplate.Extensions;

public static class TextExtensions
{
    /// <summary>
    /// Refreshes a label after changes to its material: its mesh padding, then its vertex data, then a
    /// rebuild of its mesh, without parsing the text again and whether or not it is active.
    /// </summary>
    public static void UpdateAll(this TextLabel text)
    {
        text.UpdateMeshPadding();
        text.SetVerticesDirty();
        text.ForceMeshUpdate(ignoreActiveState: true, forceTextReparsing: false);
    }
}
