namespace Skyrail.Engine.Physics;

/// <summary>
/// A component that hears when a collider starts overlapping a trigger volume. Called after the physics
/// step on every live, enabled component of both objects of the pair (and of each collider's rigidbody
/// object), with the other collider of the pair.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
