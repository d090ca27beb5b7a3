using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

public class PhysicsWarmUpTests
{
    private readonly Host _host = TestHost.Create();

    [Fact]
    public void TheWarmUpChainFallsOntoItsOwnGroundAndLeavesTheScenesWorldAsItWas()
    {
        Ground();
        var falling = Body(Sphere("Falling", new Vector3(0f, 3f, 0f), 0.3f));
        StepFixed(_host, 5);
        var world = PhysicsWorld.Existing!;
        var bodies = world.Registry.Bodies.Count;
        var position = falling.Position;
        var velocity = falling.Velocity;

        // The chain's lowest link ends on the warm-up ground (top at 0), not through it nor in the air:
        // its contacts and joints were solved.
        var lowest = PhysicsWarmUp.Run();
        Assert.InRange(lowest, 0f, 0.6f);

        Assert.Same(world, PhysicsWorld.Existing);
        Assert.Equal(bodies, world.Registry.Bodies.Count);
        Assert.Equal(position, falling.Position);
        Assert.Equal(velocity, falling.Velocity);
        Assert.False(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(0f, 0.3f, -4f), Vector3.UnitZ, out _, 10f), "nothing of the warm-up is left to hit");
    }
}
