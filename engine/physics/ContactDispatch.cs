/*
 * Turns the library's begin-contact reports into OnCollisionEnter calls on game components. During
 * the step, NoteContact, reached through OnBeginCollide, only copies what it needs into a queue;
 * after the step, Dispatch walks that queue and calls the handlers on both sides. The expected
 * order is therefore BeginStep, library step, Dispatch. Point, normal and velocities are taken
 * when the contact is noted, so handlers see the values of that moment rather than those left by
 * the solver.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Physics;

/// <summary>Solid contacts: new contact pairs are noted during the step and delivered after it.</summary>
internal sealed class ContactDispatch
{
    private readonly List<PendingContact> _contactQueue = new(32);

    public ContactDispatch() => OnBeginCollide = NoteContact;

    /// <summary>The handler every body in the world listens to the library's new contacts with.</summary>
    public Action<Arbiter> OnBeginCollide { get; }

    /// <summary>
    /// One noted pair. A goes with the arbiter's Body1 and B with its Body2, and the normal and
    /// both velocities follow that order; Dispatch flips the signs for the side that needs it.
    /// </summary>
    private struct PendingContact
    {
        public Arbiter Arbiter;
        public ColliderState A;
        public ColliderState B;
        public Vector3 Point;

        /// <summary>From A toward B.</summary>
        public Vector3 Normal;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    public void BeginStep() => _contactQueue.Clear();

    /// <summary>Runs inside the library step: only notes the pair (both bodies of a pair report it).</summary>
    private void NoteContact(Arbiter arbiter)
    {
        // The same arbiter arrives once from each body, so the second report is recognised by
        // reference and dropped; otherwise each handler would be called twice.
        for (var i = 0; i < _contactQueue.Count; i++)
        {
            if (ReferenceEquals(_contactQueue[i].Arbiter, arbiter))
            {
                return;
            }
        }

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        ref var data = ref arbiter.Handle.Data;
        // The key's two ids are not assumed to be in body order: each body is searched for the
        // expected id first, then for the other one.
        var a = FindShape(body1, data.Key.Key1) ?? FindShape(body1, data.Key.Key2);
        var b = FindShape(body2, data.Key.Key2) ?? FindShape(body2, data.Key.Key1);
        if (a is null || b is null)
        {
            return;
        }

        Vector3 position1 = body1.Position;
        Vector3 position2 = body2.Position;
        // Fallback for an arbiter with no contact slot in use: the midpoint of the body positions
        // and the direction between them, or straight up when the positions nearly coincide and no
        // direction can be normalized.
        var point = (position1 + position2) * 0.5f;
        var normal = position2 - position1;
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var mask = data.UsageMask;
        ref var contact = ref data.Contact0;
        // Picks the lowest-numbered contact slot in use; slot 0 stays selected if none is.
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0)
            {
                contact = ref data.Contact1;
            }
            else if ((mask & ContactData.MaskContact2) != 0)
            {
                contact = ref data.Contact2;
            }
            else if ((mask & ContactData.MaskContact3) != 0)
            {
                contact = ref data.Contact3;
            }
        }

        if ((mask & ContactData.MaskContactAll) != 0)
        {
            // Each relative position is an offset from its body's position. With bodies at y = 2
            // and y = 0 and offsets of -1 and 0.9, the surface points are at 1 and 0.9, and the
            // reported point is at 0.95.
            point = (position1 + (Vector3)contact.RelativePosition1 + position2 + (Vector3)contact.RelativePosition2) * 0.5f;
            normal = contact.Normal;
        }

        _contactQueue.Add(new PendingContact
        {
            Arbiter = arbiter,
            A = a.State,
            B = b.State,
            Point = point,
            Normal = normal,
            VelocityA = body1.Velocity,
            VelocityB = body2.Velocity,
        });
    }

    private static ColliderShape? FindShape(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId && shapes[i] is ColliderShape shape)
            {
                return shape;
            }
        }

        return null;
    }

    /// <summary>Delivers the contacts noted in this step to both sides.</summary>
    public void Dispatch()
    {
        for (var i = 0; i < _contactQueue.Count; i++)
        {
            var pending = _contactQueue[i];
            var a = pending.A;
            var b = pending.B;
            if (a.Owner.IsDestroyed || b.Owner.IsDestroyed)
            {
                continue;
            }

            // Each side gets a normal pointing toward itself and the other side's velocity minus
            // its own. If A moves at +3 along X into a resting B, A is told -3 and B is told +3.
            DeliverTo(a, b.Owner, pending.Point, -pending.Normal, pending.VelocityB - pending.VelocityA);
            DeliverTo(b, a.Owner, pending.Point, pending.Normal, pending.VelocityA - pending.VelocityB);
        }

        _contactQueue.Clear();
    }

    private static void DeliverTo(ColliderState self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var collider = self.Owner;
        // Checked again for each delivery, because a handler called for the first side may have
        // destroyed either collider.
        if (collider.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        var collision = new Collision(collider, other, point, normal, relativeVelocity);
        CallCollisionHandlers(collider.GameObject, other, collision);
        var owner = self.Body?.Owner;
        // A collider on a child object also reports to its body's object; when both are the same
        // object, the second call is left out so that its handlers hear the contact once.
        if (owner is not null && !owner.IsDestroyed && !ReferenceEquals(owner.GameObject, collider.GameObject))
        {
            CallCollisionHandlers(owner.GameObject, other, collision);
        }
    }

    /// <summary>The one place where collision handlers of game code are called.</summary>
    private static void CallCollisionHandlers(GameObject go, Collider other, in Collision collision)
    {
        var call = new CollisionCall(other, collision);
        Dispatcher.CallComponents(go, ref call);
    }

    /// <summary>
    /// Tells the enabled collision handlers of one object about a contact; the rest of the walk is left out once
    /// the other collider is destroyed or the object goes inactive.
    /// </summary>
    private readonly struct CollisionCall(Collider other, Collision collision) : IComponentCall
    {
        public bool Wants(Component component) => component is ICollisionEnterHandler && TriggerPass.Receives(component);

        public bool GoesOn(GameObject owner) => !other.IsDestroyed && owner.ActiveInHierarchy;

        public void Call(Component handler) => ((ICollisionEnterHandler)handler).OnCollisionEnter(collision);

        public string Describe(Component handler) => "OnCollisionEnter";
    }
}
