using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Storage;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Track;
using Skyrail.Tests.Support;

namespace Skyrail.Tests.Game.Player;

/// <summary>
/// A headless scene with the rider below its track parent on solid ground, and what the rider's states
/// talk to: the game, time and stage managers and a camera director whose live camera has a noise
/// component (so a shake shows in its amplitude). Stepped once, so every start step has run.
/// </summary>
internal sealed class RiderScene
{
    public const float DeathSlowMoSlowness = 4f;
    public const float DeathSlowMoAt = 0.5f;

    /// <summary>Height of the top of the ground box.</summary>
    public const float GroundTop = 0f;

    private RiderScene(Host host) => Host = host;

    public Host Host { get; }

    public PlayerAgent Agent { get; private set; } = null!;

    public PlayerParent Parent { get; private set; } = null!;

    public CameraNoise Noise { get; private set; } = null!;

    public HumanoidRagdollHandler Ragdoll => Agent.HumanoidRagdollHandler;

    /// <summary>Frame numbers at which the game manager's failed notification was raised.</summary>
    public List<int> FailedAt { get; } = new();

    public static RiderScene Start(Action<RiderScene>? build = null)
    {
        var host = TestHost.Create();
        Settings.Reset();
        Resources.ContentRoot = Resources.DefaultContentRoot;
        var scene = new RiderScene(host);
        SceneManager.Register(0, "Rider", () =>
        {
            scene.Build();
            build?.Invoke(scene);
        });
        host.LoadScene(0);
        host.Step();
        GameManager.instance!.onGameFailed.AddListener(() => scene.FailedAt.Add(Skyrail.Engine.Core.Time.FrameCount));
        return scene;
    }

    private void Build()
    {
        var managers = new GameObject("Managers");
        managers.AddComponent<GameManager>();
        var time = managers.AddComponent<TimeManager>();
        time.playerDeathSlowMoSlowness = DeathSlowMoSlowness;
        time.playerDeathWhenToPlaySlowMo = DeathSlowMoAt;
        managers.AddComponent<StageManager>();

        var virtualCamera = new GameObject("Player Camera");
        var live = virtualCamera.AddComponent<VirtualCamera>();
        virtualCamera.AddComponent<FollowOffset>();
        Noise = virtualCamera.AddComponent<CameraNoise>();
        Noise.amplitudeGain = 0f;
        var director = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        director.AddComponent<Camera>();
        director.AddComponent<CameraBrain>();
        director.AddComponent<VirtualCameraManager>().virtualCameraInfos =
            [new VirtualCameraInfo { virtualCameraPos = VirtualCameraPos.Player, virtualCamera = live }];

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

        Agent = HumanoidTemplates.PlaceRider(Vector3.Zero, 0f);
        Parent = Agent.GetComponentInParent<PlayerParent>()!;
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame's updates, where game code runs.</summary>
    public void During(Action action) => FrameDriver.StepWith(Host, action);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);
}
