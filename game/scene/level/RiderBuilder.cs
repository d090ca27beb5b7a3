using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Track;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Builds the rider on its track parent at the start of the first road, with the ride's values, and the
/// rider's virtual cameras for the camera director.
/// </summary>
public static class RiderBuilder
{
    public static PlayerParent Build(SplinePath firstRoad, Transform parent)
    {
        var go = new GameObject("Player Parent");
        go.Transform.SetParent(parent, false);
        // The same StartPercent places the object here and seeds the follower below; if the two
        // differed, the rider would stand at one point of the road and start following from
        // another.
        var start = firstRoad.Evaluate(RideDesign.StartPercent);
        go.Transform.SetPositionAndRotation(start.position, start.rotation);
        var follower = go.AddComponent<SplineFollower>();
        follower.spline = firstRoad;
        // The follower stays still after building, so the rider waits at the start of the road.
        follower.follow = false;
        follower.startPercent = RideDesign.StartPercent;
        follower.motionOffset = new Vector2(0f, RideDesign.StartingYOffset);

        var track = go.AddComponent<PlayerParent>();
        track.startingSpeedUpDuration = RideDesign.StartingSpeedUpDuration;
        track.jumpingSpeedMultiplier = RideDesign.JumpingSpeedMultiplier;
        track.jumpRotationEndTime = RideDesign.JumpRotationEndTime;
        track.landingShakeInfo = CameraRigDesign.LandingShake();
        track.afterJumpEvaluatePercentRange = RideDesign.AfterJumpEvaluatePercentRange;
        track.speedRange = RideDesign.SpeedRange;
        track.jumpRange = RideDesign.JumpRange;
        track.maxFovWithSpeed = RideDesign.MaxFovWithSpeed;

        var rider = EngineObject.Instantiate(HumanoidTemplates.Rider, go.Transform);
        // The agent finds its handlers in its creation step, still held back here: set them directly.
        rider.GetComponent<PlayerMoveHandler>()!.playerMaxLocalX = RideDesign.PlayerMaxLocalX;
        // The null-forgiving lookups rely on the rider template carrying these handlers on its
        // root; without one, building the level throws here.
        var speed = rider.GetComponent<PlayerSpeedHandler>()!;
        speed.speedUpSpeed = RideDesign.SpeedUpSpeed;
        speed.speedDownSpeed = RideDesign.SpeedDownSpeed;
        rider.GetComponent<PlayerTrickHandler>()!.trickDuration = RideDesign.TrickDuration;

        // Bound as the scene's own listener, so the ride starts before any listener added in code runs.
        GameManager.instance?.onGameStarted.AddSceneListener(track.OnGameStarted);
        return track;
    }

    /// <summary>The rider's cameras, handed to <paramref name="director"/> before its creation step reads them.</summary>
    public static void BuildCameras(PlayerParent rider, Transform parent, VirtualCameraManager? director)
    {
        var root = new GameObject("Rider Cameras");
        root.Transform.SetParent(parent, false);
        var infos = new VirtualCameraInfo[CameraRigDesign.Views.Length];
        var offsets = new OffsetRotation[CameraRigDesign.Views.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            var view = CameraRigDesign.Views[i];
            var go = new GameObject($"{view.Pos} Camera");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.SetPositionAndRotation(rider.Transform.TransformPoint(view.Offset), rider.Transform.Rotation * Engine.Core.Rotations.FromEuler(view.Euler.X, view.Euler.Y, view.Euler.Z));
            var camera = go.AddComponent<VirtualCamera>();
            camera.fieldOfView = view.FieldOfView;
            var body = go.AddComponent<FollowOffset>();
            body.followOffset = view.Offset;
            body.damping = view.Damping;
            go.AddComponent<CameraNoise>().amplitudeGain = 0f;
            if (view.Pos == VirtualCameraPos.Shoulder)
            {
                // While the rider aims, the shoulder camera frames the running wave through its own lens.
                var framing = go.AddComponent<ShoulderFraming>();
                framing.baseFieldOfView = view.FieldOfView;
                framing.aspect = ShoulderView.Aspect;
            }

            camera.Follow = rider.Transform;
            infos[i] = new VirtualCameraInfo { virtualCameraPos = view.Pos, virtualCamera = camera, ignoreTimeScale = view.IgnoreTimeScale };
            offsets[i] = new OffsetRotation { virtualCameraPos = view.Pos, offset = view.Offset, rotation = view.Euler };
        }

        if (director != null)
        {
            director.virtualCameraInfos = infos;
            director.offsetsRotations = offsets;
            director.startingVirtualCamera = VirtualCameraPos.Player;
        }
    }
}
