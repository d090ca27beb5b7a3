using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.UI;

/// <summary>
/// A clickable element: a click on it (or on a child without a click handler of its own) calls every
/// <see cref="onClick"/> callback in order, while the button is <see cref="interactable"/>, active and
/// enabled and no canvas group above it forbids interaction.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool interactable = true;

    /// <summary>Called on every accepted click, in order of addition.</summary>
    public readonly HandlerList<Action> onClick = new(1);

    /// <summary>The graphic that shows the button (optional; for the scene's own use).</summary>
    public Graphic? targetGraphic;

    /// <summary>How many clicks the button has accepted.</summary>
    public int ClickCount { get; private set; }

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Press();
        }
    }

    /// <summary>Clicks the button from code: calls the callbacks as a click would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            Press();
        }
    }

    private void Press()
    {
        ClickCount++;
        // A callback may add or remove callbacks: those present when the click came are called, removed ones not.
        var call = new ActionCall("a click callback");
        Dispatcher.CallAll(onClick, this, ref call);
    }
}
