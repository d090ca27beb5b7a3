namespace Skyrail.Engine.Physics;

/// <summary>
/// A component that hears when a collider stops overlapping a trigger volume: the pair came apart, or
/// one collider was disabled or its object deactivated (delivered at the next physics step to the side
/// that is still active). A destroyed collider ends its pairs silently.
/// </summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
