namespace Skyrail.Engine.UI;

/// <summary>
/// Implemented by components that want to know when their UI element is clicked: a touch that came down on
/// the element (or a child of it without a click handler of its own) and lifted over the same element.
/// Disabled behaviours are not told.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
