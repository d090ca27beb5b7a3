namespace Skyrail.Engine.UI;

/// <summary>Children one below the other, top to bottom, in sibling order.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}
