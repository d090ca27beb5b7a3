namespace Skyrail.Engine.Physics;

/// <summary>
/// A component that hears when a solid contact begins. Solid contacts need a dynamic body on at least one
/// side; they are delivered after the physics step to both objects of the pair (and to each collider's
/// rigidbody object).
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}
