using Skyrail.Engine.UI;

namespace OvrinTemplate.Extensions;

public static class UIExtensions
{
    /// <summary>Brings every canvas's layout up to date, then switches <paramref name="layoutGroup"/> off and on, which lays its children out again at once.</summary>
    public static void UpdateLayout(this LayoutGroup layoutGroup)
    {
        Canvas.ForceUpdateCanvases();
        layoutGroup.Enabled = false;
        layoutGroup.Enabled = true;
    }
}
