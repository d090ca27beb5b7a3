using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Combat;

/// <summary>A thrown gun spins off, waits, shrinks to nothing and comes to rest, without allocating when it wakes to shrink.</summary>
public class GunThrowTests
{
    [Fact]
    public void AThrownGunShrinksAwayAfterItsDelayAndStopsWithoutAllocating()
    {
        var host = TestHost.Create();
        var owner = new GameObject("Owner");
        var gunObject = new GameObject("Gun");
        gunObject.Transform.SetParent(owner.Transform, false);
        var gun = gunObject.AddComponent<AK47>();
        host.Step();

        gun.Throw();
        Assert.Null(gunObject.Transform.Parent);
        host.StepSeconds(gun.afterThrowScaleDelay - 0.2f);
        Assert.Equal(Vector3.One, gunObject.Transform.LocalScale);

        // Across the end of the delay, the whole shrink and the body's stop.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(0.2f + gun.afterThrowedScaleDuration + 0.2f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Vector3.Zero, gunObject.Transform.LocalScale);
        Assert.True(gunObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0, allocated);
    }
}
