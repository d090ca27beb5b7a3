using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;
using Skyrail.Game.Track;

namespace Skyrail.Showcases.Humanoids;

/// <summary>
/// Test scenes of the humanoids, on the level's road with the game's managers:
/// <list type="bullet">
/// <item><see cref="LineUp"/>: the rider riding between two enemies, one idle, one aiming;</item>
/// <item><see cref="RiderFalls"/>: the rider hits an obstacle and falls as a ragdoll (shot about 0.5 s after the fall);</item>
/// <item><see cref="EnemyHit"/>: an aiming enemy is shot in the head and falls as a ragdoll;</item>
/// <item><see cref="RiderAims"/>: the rider with the spine and both arms aimed ahead and to the right;</item>
/// <item><see cref="RiderTricks"/>: the rider plays the six tricks one after another, <see cref="TrickSpacing"/> apart.</item>
/// </list>
/// </summary>
public static class HumanoidShowcases
{
    public const int LineUp = 110;
    public const int RiderFalls = 111;
    public const int EnemyHit = 112;
    public const int RiderAims = 113;
    public const int RiderTricks = 114;

    /// <summary>Every showcase's build index, in order.</summary>
    public static IReadOnlyList<int> BuildIndices { get; } = [LineUp, RiderFalls, EnemyHit, RiderAims, RiderTricks];

    /// <summary>Seconds between the tricks of <see cref="RiderTricks"/>; trick n starts at (n + 1) times this.</summary>
    public const float TrickSpacing = 2f;

    /// <summary>When the showcases' events happen, in seconds after the scene starts.</summary>
    public const float FallTime = 1f;
    public const float HitTime = 1f;

    /// <summary>The speed the shot enemy's head is pushed at, as a rifle bullet does.</summary>
    public const float HitPush = 50f;

    public static void Register()
    {
        SceneManager.Register(LineUp, "Humanoid Line-Up", BuildLineUp);
        SceneManager.Register(RiderFalls, "Rider Falls", BuildRiderFalls);
        SceneManager.Register(EnemyHit, "Enemy Hit", BuildEnemyHit);
        SceneManager.Register(RiderAims, "Rider Aims", BuildRiderAims);
        SceneManager.Register(RiderTricks, "Rider Tricks", BuildRiderTricks);
    }

    public static GameObject PlaceEnemy(Vector3 position, float yaw)
    {
        var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, position, Rotations.FromEuler(0f, yaw, 0f));
        return enemy;
    }

    /// <summary>
    /// The game and time managers (the game manager lays out the level's road), the stage manager, a camera
    /// and the sun. The physics library runs once first, as under the game scene, so that the first fall or
    /// hit does not stall its frame while the code of its contacts is made ready.
    /// </summary>
    public static (ShowcaseScript Script, Camera Camera) BuildStage(Vector3 cameraPosition, Vector3 cameraTarget, float fieldOfView = 50f)
    {
        Physics.WarmUp();
        RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.56f);
        RenderSettings.Skybox = Material.CreateSky("Showcase Sky", new Color(0.32f, 0.5f, 0.86f), new Color(0.93f, 0.8f, 0.68f), new Color(0.4f, 0.4f, 0.45f), 0.8f);

        // A plain straight road at ground level, laid by the game's own track builder.
        GameManager.LevelBuilder = static _ => LevelTemplate.InstantiateTrack(new LevelContent());
        var managers = new GameObject("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent<TimeManager>();
        managers.AddComponent<StageManager>();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = cameraPosition;
        cameraObject.Transform.LookAt(cameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;

        // The road's own surface has no collider yet; the ragdolls land on this.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 40f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 160f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 1.1f;

        return (managers.AddComponent<ShowcaseScript>(), camera);
    }

    /// <summary>Makes the main camera follow <paramref name="target"/> from <paramref name="offset"/>.</summary>
    public static void Follow(Camera camera, Transform target, Vector3 offset, float lookHeight)
    {
        var follow = camera.GameObject.AddComponent<ShowcaseCamera>();
        follow.target = target;
        follow.offset = offset;
        follow.lookHeight = lookHeight;
    }

    private static void Ride(PlayerAgent rider, float movementBlend, float rotationBlend)
    {
        rider.SetAnimBlends(movementBlend, rotationBlend);
        rider.CharacterAnimator.SetTrigger(HumanoidRiderAnimations.Move);
    }

    private static void BuildLineUp()
    {
        var (script, _) = BuildStage(new Vector3(2.3f, 1.45f, -5.4f), new Vector3(0f, 0.95f, 1.6f));
        var rider = HumanoidTemplates.PlaceRider(new Vector3(-0.3f, 0f, 0f), 210f);
        var idle = PlaceEnemy(new Vector3(-1.05f, 0f, 3.3f), 165f);
        var aiming = PlaceEnemy(new Vector3(1.15f, 0f, 2.5f), 215f);
        script.At(0f, () =>
        {
            Ride(rider, 1f, 0.5f);
            idle.GetComponent<Animator>()!.Play(HumanoidEnemyAnimations.Idle1State, 0, 0.3f);
            aiming.GetComponent<Animator>()!.SetTrigger(HumanoidEnemyAnimations.Aim);
        });
    }

    private static void BuildRiderFalls()
    {
        var (script, camera) = BuildStage(new Vector3(5f, 1.9f, 0.4f), new Vector3(0f, 0.6f, 0.4f));
        var rider = HumanoidTemplates.PlaceRider(Vector3.Zero, 0f);
        Follow(camera, rider.GetComponent<HumanoidRagdollHandler>()!.pelvis!, new Vector3(4.6f, 1.6f, -0.6f), 0.6f);
        script.At(0f, () => Ride(rider, 1f, 0.5f));
        script.At(FallTime, () => rider.FallDown(new PlayerFallDownState.FallDownInfo { shake = true, rbForceDir = null, slowMo = false }));
    }

    private static void BuildEnemyHit()
    {
        var (script, camera) = BuildStage(new Vector3(4.6f, 1.9f, -2.6f), new Vector3(0f, 0.5f, 1.3f));
        var enemy = PlaceEnemy(Vector3.Zero, 200f);
        Follow(camera, enemy.GetComponent<HumanoidRagdollHandler>()!.pelvis!, new Vector3(3.6f, 1.8f, -2.6f), 0.5f);
        var ragdoll = enemy.GetComponent<HumanoidRagdollHandler>()!;
        script.At(0f, () => enemy.GetComponent<Animator>()!.SetTrigger(HumanoidEnemyAnimations.Aim));
        script.At(HitTime, () =>
        {
            // A bullet from in front of the enemy, into the head.
            var head = enemy.Transform.Find(HumanoidBones.Head) ?? enemy.Transform.FindDeep(HumanoidBones.Head)!;
            var push = -enemy.Transform.Forward * HitPush;
            ragdoll.OpenCloseRagdoll(true);
            ragdoll.GetClosestRigidBody(head.Position).Velocity = push;
            enemy.GetComponentInChildren<Gun>()!.Throw();
        });
    }

    private static void BuildRiderAims()
    {
        var (script, _) = BuildStage(new Vector3(1.2f, 2.0f, 4.2f), new Vector3(0.4f, 1.2f, 0f));
        var rider = HumanoidTemplates.PlaceRider(Vector3.Zero, 0f);
        var target = new GameObject("Aim Point");
        target.Transform.Position = new Vector3(5f, 1.2f, 8f);
        script.At(0f, () => Ride(rider, 0f, 0.5f));

        // After the rider's own start, which turns every constraint off.
        script.At(0.05f, () =>
        {
            rider.ArmsAimTarget.Position = target.Transform.Position;
            rider.spineAim.GetSource(0)!.Position = target.Transform.Position + new Vector3(0f, 0.4f, 0f);
            rider.ChangeConstraintWeights(1f, PlayerAgent.Constraints.Default);
        });
    }

    private static void BuildRiderTricks()
    {
        var (script, _) = BuildStage(new Vector3(5.5f, 1.8f, 1.2f), new Vector3(0f, 1.2f, 0f));
        var rider = HumanoidTemplates.PlaceRider(Vector3.Zero, 0f);
        script.At(0f, () => Ride(rider, 0f, 0.5f));
        var states = HumanoidRiderAnimations.TrickStates;
        for (var i = 0; i < states.Length; i++)
        {
            var state = states[i];
            var start = (i + 1) * TrickSpacing;
            script.At(start, () => rider.CharacterAnimator.CrossFade(state, 0.25f, 0));
            script.At(start + TrickSpacing * 0.8f, () => rider.CharacterAnimator.SetTrigger(HumanoidRiderAnimations.ExitTrick));
        }
    }
}
