using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;

/// <summary>
/// Forwards the contacts of its object's colliders to whoever subscribes, and, when it has a target,
/// follows that target sideways every frame (its local x matches the target's position in this
/// object's parent space; y and z stay).
/// </summary>
public sealed class CollisionMsgSender : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
{
    /// <summary>A designer switch that shows <see cref="target"/>; it does nothing while the game runs.</summary>
    public bool iHaveTarget;

    /// <summary>An object whose sideways position this one copies.</summary>
    public Transform? target;

    public Action<Collider>? onTriggerEnter;
    public Action<Collision>? onCollisionEnter;
    public Action<Collider>? onTriggerExit;

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    public void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);

    protected override void OnUpdate()
    {
        if (target == null)
        {
            return;
        }

        var t = target!;
        var world = t.Parent is { } targetParent ? targetParent.TransformPoint(t.LocalPosition) : t.LocalPosition;
        var parent = Transform.Parent;
        var local = parent is null ? world : parent.InverseTransformPoint(world);
        var own = Transform.LocalPosition;
        if (own.X != local.X)
        {
            Transform.LocalPosition = own with { X = local.X };
        }
    }
}
