/*
 * Checks the two movers of the plain camera rig in a stepped test host: CameraShake, which jitters
 * the local position of its object, and CameraManager, which tweens the rig to a named position.
 * Both are driven through static calls that reach the component added earlier. The shake tests
 * therefore step the host once after adding the component and before calling Shake.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Cameras;

public class CameraRigTests
{
    [Fact]
    public void AShakeOfNoDurationRestoresAtOnceAndFreesTheComponent()
    {
        var host = TestHost.Create();
        var go = new GameObject("Shaker");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.AddComponent<CameraShake>();
        host.Step();
        CameraShake.Shake(new ShakeInfo(5f, 0f));
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.False(CameraShake.instance!.IsShaking);
    }

    [Fact]
    public void AShakeLastsItsRealDurationAndASecondCallWhileShakingIsDropped()
    {
        var host = TestHost.Create();
        var go = new GameObject("Shaker");
        go.AddComponent<CameraShake>();
        host.Step();
        // At a tenth of game speed, a shake counted in game time would last ten times longer than
        // the frames below allow.
        Time.TimeScale = 0.1f;
        CameraShake.Shake(new ShakeInfo(0.5f, 0.5f));
        var maxOffset = 0f;
        for (var i = 0; i < 20; i++)
        {
            host.Step(0.02f);
            // If this stronger call got through, the offset could pass 0.5 and the shake would
            // outlast the test.
            CameraShake.Shake(new ShakeInfo(50f, 10f));
            maxOffset = MathF.Max(maxOffset, go.Transform.LocalPosition.Length());
        }

        Assert.True(maxOffset is > 0f and <= 0.5f);
        Assert.True(CameraShake.instance!.IsShaking);
        // 20 frames of 0.02 s make 0.4 s, still inside the 0.5 s shake; ten more make 0.6 s, past
        // its end.
        host.StepFrames(10, 0.02f);
        Assert.False(CameraShake.instance.IsShaking);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void MovingToANamedPositionLocallyTweensLocalValuesAndRecordsThePosition()
    {
        var host = TestHost.Create();
        var parent = new GameObject("Parent");
        // Moves the parent away from the origin so that local and world values differ: the target
        // is (0, 5, -2) locally but (100, 5, -2) in the world.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var rig = new GameObject("Rig");
        rig.Transform.SetParent(parent.Transform, false);
        var fight = new GameObject("FightPos");
        fight.Transform.SetParent(parent.Transform, false);
        fight.Transform.LocalPosition = new Vector3(0, 5, -2);
        fight.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        var manager = rig.AddComponent<CameraManager>();
        manager.posInfos = [new CameraManager.PosInfo { positions = CameraManager.Positions.Fight, posTransform = fight.Transform }];

        CameraManager.Move(CameraManager.Positions.Fight, 0.5f, local: true);
        host.StepFrames(10);
        // The new position is not recorded when the move starts; during the tween CurrentPos still
        // names the old one.
        Assert.Equal(CameraManager.Positions.Start, CameraManager.CurrentPos);
        host.StepFrames(30);
        Assert.True(Vector3.Distance(new Vector3(0, 5, -2), rig.Transform.LocalPosition) < 1e-3f);
        Assert.True(Rotations.Angle(fight.Transform.LocalRotation, rig.Transform.LocalRotation) < 0.1f);
        Assert.Equal(CameraManager.Positions.Fight, CameraManager.CurrentPos);
    }
}
