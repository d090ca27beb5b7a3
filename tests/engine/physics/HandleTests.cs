using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;

namespace Skyrail.Tests.Engine.Physics;

/// <summary>The handles components hold into the world's records, and what survives a record's release.</summary>
public class HandleTests
{
    private readonly Host _host = TestHost.Create();

    private sealed class Record : PhysicsRecord
    {
    }

    [Fact]
    public void AHandleKeptPastItsRecordsReleaseNeverReachesTheRecordThatTakesTheSlotNext()
    {
        var table = new HandleTable<Record>(1);
        Assert.Null(table.Get(default));

        var first = table.Add();
        var firstHandle = first.Handle;
        table.Release(first);
        Assert.Null(table.Get(firstHandle));
        Assert.Null(table.At(firstHandle.Index));

        var second = table.Add();
        Assert.Equal(firstHandle.Index, second.Handle.Index);
        Assert.Null(table.Get(firstHandle));
        Assert.Same(second, table.Get(second.Handle));
        Assert.Same(second, table.At(firstHandle.Index));

        // Growing past the first capacity keeps every live handle good.
        var more = new[] { table.Add(), table.Add(), table.Add() };
        var handles = new[] { more[0].Handle, more[1].Handle, more[2].Handle };
        Assert.Equal(4, table.Count);
        for (var i = 0; i < more.Length; i++)
        {
            Assert.Same(more[i], table.Get(handles[i]));
        }

        Assert.Same(second, table.Get(second.Handle));
    }

    [Fact]
    public void ASwitchedOffColliderWhoseRecordWentToANewColliderKnowsNothingOfIt()
    {
        var old = Box("Old", Vector3.Zero, Vector3.One);
        StepFixed(_host);
        old.Enabled = false;
        StepFixed(_host); // no pairs to settle: its record is released

        // The newcomer takes the slot the old collider's record had.
        var fresh = Box("Fresh", new Vector3(10f, 0f, 0f), Vector3.One);
        var body = Body(fresh, kinematic: true);
        StepFixed(_host);
        Assert.Null(old.AttachedRigidbody);

        old.Size = new Vector3(3f, 3f, 3f);
        old.IsTrigger = true;
        StepFixed(_host);
        Assert.True(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        Assert.Same(fresh, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
        Assert.Same(body, hit.Rigidbody);
        Assert.False(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));

        // Switched on again, it comes back as itself, with its new size.
        old.Enabled = true;
        StepFixed(_host);
        Assert.True(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(old, hit.Collider);
        Assert.Equal(1.5f, hit.Point.Y, 1e-3f);
        Assert.True(Skyrail.Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(fresh, hit.Collider);
        Assert.Same(body, fresh.AttachedRigidbody);
    }

    [Fact]
    public void AJointSwitchedOffAndOnKeepsTheRestPoseItWasFirstBuiltWith()
    {
        var limb = Box("Limb", new Vector3(0f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        Body(limb, kinematic: true);
        var joint = limb.GameObject.AddComponent<CharacterJoint>(); // held to the world at the limb's origin
        StepFixed(_host);
        Assert.True(joint.IsBuilt);
        Assert.Equal(0f, joint.AnchorSeparation, 1e-4f);

        // The whole object leaves and comes back elsewhere: the body enters at a new pose, the joint
        // still hangs from where its rest pose put it.
        limb.GameObject.SetActive(false);
        Assert.False(joint.IsBuilt);
        limb.Transform.Position = new Vector3(1f, 2f, 0f);
        limb.GameObject.SetActive(true);
        StepFixed(_host);
        Assert.True(joint.IsBuilt);
        Assert.Equal(1f, joint.AnchorSeparation, 1e-3f);
    }
}
