/*
 * Checks what entering the rider's Moving state does to the live camera and to the animator's two
 * blend values. The test first sets up the opposite of the expected result, with the shoulder
 * camera live and known blends on the animator, then changes state inside a frame's updates and
 * reads everything back. The scene lives in an instance field, and xUnit builds a new instance for
 * each case, so the two cases share no rider.
 */
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Cameras;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class PlayerMovingStateTests
{
    private readonly RiderScene _scene = RiderScene.Start();

    private PlayerAgent Agent => _scene.Agent;

    /// <summary>Adds a shoulder camera to the director and makes it live, so that a switch back to the rider camera shows.</summary>
    private VirtualCamera GoToShoulderCamera()
    {
        var go = new GameObject("Shoulder Camera");
        var shoulder = go.AddComponent<VirtualCamera>();
        go.AddComponent<FollowOffset>();
        var director = VirtualCameraManager.instance!;
        // The list is rebuilt with the old entries kept, because the switch under test still has
        // to find the Player entry.
        director.virtualCameraInfos = [.. director.virtualCameraInfos, new VirtualCameraInfo { virtualCameraPos = VirtualCameraPos.Shoulder, virtualCamera = shoulder }];
        VirtualCameraManager.ChangeVirtualCamera(VirtualCameraPos.Shoulder, blend: false);
        return shoulder;
    }

    [Theory]
    [InlineData(true, 0.7f)]
    [InlineData(false, 0.2f)]
    public void EnteringSwitchesToTheRiderCameraAndPutsBackTheSavedRidingBlendOnlyOnASpline(bool onSpline, float expectedMovementBlend)
    {
        var shoulder = GoToShoulderCamera();
        Agent.beforeJumpMovementBlend = 0.7f;
        // With 0.7 saved and 0.2 live, the final value tells which one was used.
        Agent.SetAnimBlends(0.2f, 0.3f);
        _scene.Parent.IsFollowing = onSpline;

        _scene.During(() => Agent.StateMachine.ChangeState(PlayerStateId.Moving));

        Assert.Equal(VirtualCameraPos.Player, VirtualCameraManager.CurrentVirtualCameraInfo!.virtualCameraPos);
        Assert.False(shoulder.Enabled);
        Assert.Equal(expectedMovementBlend, Agent.CharacterAnimator.GetFloat(HumanoidRiderAnimations.MovementBlend));
        Assert.Equal(0.3f, Agent.CharacterAnimator.GetFloat(HumanoidRiderAnimations.RotationBlend));
    }
}
