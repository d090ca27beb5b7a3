using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Runs the physics library's code once in a world of its own, so that the first contacts, joints,
/// swept bodies, sleeping and ray casts of play do not stall a frame while their code is made ready: a
/// chain of boxes, spheres and capsules joined like a ragdoll (socket, twist and cone limits) falls onto
/// a box, some of them swept, and is put to sleep and woken, and rays are cast at it. The scene's own
/// world is not touched. Code is made ready once per process, so only the first call runs.
/// </summary>
internal static class PhysicsWarmUp
{
    private const int Links = 12;
    private const int Steps = 40;

    private static bool _done;

    public static void RunOnce()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        Run();
    }

    /// <summary>Runs the warm-up world; returns the height of the lowest body's centre at the end.</summary>
    internal static float Run()
    {
        var world = new World { SubstepCount = Physics.SubstepCount, Gravity = Physics.Gravity, SolveMode = SolveMode.Deterministic };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(Shape(new ShapeGeometry { Kind = ShapeKind.Box, HalfExtents = new Vector3(5f, 0.5f, 5f) }), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            ground.Position = new Vector3(0f, -0.5f, 0f);

            var bodies = new RigidBody[Links];
            for (var i = 0; i < Links; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(Shape(Geometry(i)), MassInertiaUpdateMode.Preserve);
                body.MotionType = MotionType.Dynamic;
                body.Position = new Vector3(0.05f * i, 0.4f + 0.35f * i, 0.02f * i);
                body.Orientation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f * i, 0.1f);
                body.SetMassInertia(2f);
                body.Damping = (0.01f, 0.05f);
                body.Velocity = new Vector3(i % 3 - 1f, -1f, 2f * (i % 2));
                body.AngularVelocity = new Vector3(1f, 0.5f * i, -1f);
                body.EnableCcd = i % 2 == 0;
                bodies[i] = body;
                if (i > 0)
                {
                    Join(world, bodies[i - 1], body);
                }
            }

            // A kinematic body pushing through the chain, as a riding body or an animated enemy does.
            var pusher = world.CreateRigidBody();
            pusher.AddShape(Shape(new ShapeGeometry { Kind = ShapeKind.Capsule, Radius = 0.3f, HalfLength = 0.6f, Axis = Vector3.UnitY }), MassInertiaUpdateMode.Preserve);
            pusher.MotionType = MotionType.Kinematic;
            pusher.Position = new Vector3(-2f, 1f, 0f);
            pusher.Velocity = new Vector3(4f, 0f, 0f);

            for (var step = 0; step < Steps; step++)
            {
                if (step == Steps / 2)
                {
                    for (var i = 0; i < Links; i += 2)
                    {
                        bodies[i].SetActivationState(false);
                    }
                }
                else if (step == Steps / 2 + 2)
                {
                    for (var i = 0; i < Links; i += 2)
                    {
                        bodies[i].SetActivationState(true);
                        bodies[i].EnableCcd = !bodies[i].EnableCcd;
                    }
                }

                world.Step(0.02f, false);
                JVector from = new Vector3(0f, 3f, -4f);
                JVector towards = Vector3.Normalize(new Vector3(0.05f * step, -0.3f, 1f));
                world.DynamicTree.RayCast(from, towards, null, null, out _, out _, out _);
                world.DynamicTree.RayCast(from, towards, 8f, null, null, out _, out _, out _);
            }

            var lowest = float.PositiveInfinity;
            foreach (var body in bodies)
            {
                lowest = MathF.Min(lowest, body.Position.Y);
            }

            return lowest;
        }
        finally
        {
            world.Dispose();
        }
    }

    private static ShapeGeometry Geometry(int i) => (i % 3) switch
    {
        0 => new ShapeGeometry { Kind = ShapeKind.Capsule, Radius = 0.1f, HalfLength = 0.15f, Axis = Vector3.UnitY },
        1 => new ShapeGeometry { Kind = ShapeKind.Box, HalfExtents = new Vector3(0.15f, 0.12f, 0.1f) },
        _ => new ShapeGeometry { Kind = ShapeKind.Sphere, Radius = 0.12f },
    };

    private static ColliderShape Shape(in ShapeGeometry geometry)
    {
        var shape = new ColliderState().Shape;
        shape.Set(geometry, Vector3.Zero, Quaternion.Identity);
        return shape;
    }

    private static void Join(World world, RigidBody a, RigidBody b)
    {
        JVector anchor = 0.5f * ((Vector3)a.Position + (Vector3)b.Position);
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        JVector axis = Vector3.UnitY;
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-30f, 30f));
        var cone = world.CreateConstraint<EllipticalConeLimit>(a, b);
        cone.Initialize(axis, Vector3.UnitX, AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 60f));
    }
}
