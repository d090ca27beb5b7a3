using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game.Cameras;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.City;
using Skyrail.Game.Scene.Humanoids;
using Skyrail.Game.Scene.Level;
using Skyrail.Game.Scene.UI;
using Skyrail.Game.Texts;

namespace Skyrail.Game.Scene;

/// <summary>
/// Builds the game scene: the managers (game, time, environment, pools), the main camera with the
/// success confetti and the rider's pistol hand of the shoulder view, the sun, the city scenery and the finish area, the UI and its panels, and the
/// floating-text manager. The game manager creates the level's own content when it is created.
/// </summary>
public static class GameSceneBuilder
{
    public static void Register() => SceneManager.Register(GameEntry.MainSceneIndex, "Game", Build);

    /// <summary>
    /// With null, the level builder uses the level that the game manager hands it, and the record
    /// watcher may be added.
    /// </summary>
    private static void Build() => Build(null);

    /// <summary>
    /// The game scene's own objects; other scenes built on the game's (the stress scene) start here and
    /// may name the <paramref name="level"/> to build instead of the game's current one.
    /// </summary>
    internal static void Build(LevelInfo? level)
    {
        BuildManagers();
        var environment = BuildEnvironment();
        var (confetti, director) = BuildCameraAndLight();
        // The game manager builds the level in its creation step, which runs once this build is done:
        // by then the director exists and takes the level's cameras before its own creation step.
        GameManager.LevelBuilder = current => LevelTemplate.Instantiate(level ?? current, director);
        var ui = UIBuilder.Build();
        ui.confetti = confetti;
        BuildPools(ui);
        BuildRequestTexts();
        if (level is null)
        {
            RecordBannerBuilder.Add(ui.Transform);
        }

        ScriptedRun.AddIfScripted();
        FirstUseWarmUp.AddTo();
        _ = environment;
    }

    private static void BuildManagers()
    {
        var managers = new GameObject("Managers");

        var game = managers.AddComponent<GameManager>();
        game.defaultDelayBeforeEnd = GameSceneDesign.DelayBeforeEnd;
        game.targetFps = GameSceneDesign.TargetFps;
        game.successSlowMotionSlowness = GameSceneDesign.SuccessSlowMotionSlowness;

        var time = managers.AddComponent<TimeManager>();
        time.changeSlowMoDuration = GameSceneDesign.ChangeSlowMoDuration;
        time.changeSlowMoEase = GameSceneDesign.ChangeSlowMoEase;
        time.playerDeathWhenToPlaySlowMo = GameSceneDesign.PlayerDeathWhenToPlaySlowMo;
        time.playerDeathSlowMoSlowness = GameSceneDesign.PlayerDeathSlowMoSlowness;

        game.Sounds = Sound.SoundPlayer.AddTo(managers);
        managers.AddComponent<Sound.RideSounds>();
    }

    private static EnvironmentManager BuildEnvironment()
    {
        RenderSettings.AmbientColor = CityDesign.AmbientColor;
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = CityDesign.FogStart;
        RenderSettings.FogEndDistance = CityDesign.FogEnd;

        var root = new GameObject("Environment");
        var environment = root.AddComponent<EnvironmentManager>();

        // Buildings and lights hang from separate parents, so the manager can be given the
        // buildings alone as one object.
        var cities = new GameObject("Cities");
        cities.Transform.SetParent(root.Transform, false);
        var lights = new GameObject("City Lights");
        lights.Transform.SetParent(root.Transform, false);
        CityBuilder.BuildCity(cities.Transform, lights.Transform);
        environment.citiesParent = cities;

        CityBuilder.BuildGround(root.Transform);
        environment.verticalFogMesh = CityBuilder.BuildFogBand(root.Transform);
        environment.finishArea = FinishAreaBuilder.Build(root.Transform);
        return environment;
    }

    private static (ParticleSystem Confetti, VirtualCameraManager Director) BuildCameraAndLight()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraDesign.Position;
        cameraObject.Transform.EulerAngles = CameraDesign.Euler;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = CameraDesign.FieldOfView;
        camera.nearClipPlane = CameraDesign.Near;
        camera.farClipPlane = CameraDesign.Far;
        camera.backgroundColor = CameraDesign.Background;
        cameraObject.AddComponent<CameraBrain>().defaultBlend = CameraDesign.DefaultBlend;
        var director = cameraObject.AddComponent<VirtualCameraManager>();
        // The rider's pistol hand over the shoulder view, through a lens of its own.
        PistolHandBuilder.Build(camera);
        // The aiming look's screen effects: both start at nothing and the rider blends them in.
        var post = cameraObject.AddComponent<PostProcessVolume>();
        post.profile = new PostProcessProfile
        {
            vignette = new Vignette { intensity = 0f, color = CameraDesign.AimVignetteColor, smoothness = CameraDesign.AimVignetteSmoothness },
            panini = new PaniniProjection { distance = 0f },
        };

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = CityDesign.SunEuler;
        var light = sun.AddComponent<Light>();
        light.color = CityDesign.SunColor;
        light.intensity = CityDesign.SunIntensity;

        return (ConfettiBuilder.Build(cameraObject.Transform), director);
    }

    /// <summary>
    /// Pools are found by tag through the handler, so each tag here must be the one its users ask
    /// for. The warm-up, for instance, skips a tag that has no pool, and would then not give back
    /// the copies it took from it.
    /// </summary>
    private static void BuildPools(UIManager ui)
    {
        var pools = new GameObject("Pools");
        pools.AddComponent<PoolerHandler>();

        // Wired by hand because its copies need the UI as their parent, which AddPool does not
        // set. Its 8 starting copies cover the 6 kills that can flash at once.
        var killed = new GameObject("Killed Image Pool");
        killed.Transform.SetParent(pools.Transform, false);
        var pooler = killed.AddComponent<Pooler>();
        pooler.poolerTag = GameSceneDesign.KilledImagePoolerTag;
        pooler.objectToPool = UIBuilder.KilledImageTemplate();
        pooler.spawnAtAwake = GameSceneDesign.KilledImagesAtStart;
        pooler.makeChildOf = ui.Transform;

        AddPool(pools.Transform, "Enemy Target Pool", EnemyPoolTemplates.MarkerPoolerTag, EnemyPoolTemplates.Marker(), EnemyPoolTemplates.MarkersAtStart);
        AddPool(pools.Transform, "Directional Blood Pool", EnemyPoolTemplates.BloodPoolerTag, EnemyPoolTemplates.Blood(), EnemyPoolTemplates.BloodAtStart);
        AddPool(pools.Transform, "Critical Blood Pool", Player.PlayerDeathState.CriticalBloodPoolerTag, EnemyPoolTemplates.CriticalBlood(), EnemyPoolTemplates.CriticalBloodAtStart);
        AddPool(pools.Transform, "Rider Bullet Pool", HumanoidGuns.RiderBulletPoolerTag, GunEffects.RiderBullet, GunEffects.RiderBulletsAtStart);
        AddPool(pools.Transform, "Enemy Bullet Pool", HumanoidGuns.EnemyBulletPoolerTag, GunEffects.EnemyBullet, GunEffects.EnemyBulletsAtStart);
        AddPool(pools.Transform, "Bullet Surface Hit Pool", GunEffects.SurfaceHitPoolerTag, GunEffects.SurfaceHit, GunEffects.SurfaceHitsAtStart);
        AddPool(pools.Transform, "Explosion Pool", BarrelTemplates.ExplosionPoolerTag, BarrelTemplates.Explosion, BarrelTemplates.ExplosionsAtStart);
        AddPool(pools.Transform, "Coin Pickup Pool", CoinTemplates.PickupPoolerTag, CoinTemplates.Pickup, CoinTemplates.PickupsAtStart);
    }

    /// <summary>
    /// Covers the pools whose copies need no special parent. The false in SetParent keeps the new
    /// object's local pose instead of its world pose.
    /// </summary>
    private static void AddPool(Transform parent, string name, string tag, Template template, int atStart)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var pooler = go.AddComponent<Pooler>();
        pooler.poolerTag = tag;
        pooler.objectToPool = template;
        pooler.spawnAtAwake = atStart;
    }

    private static void BuildRequestTexts()
    {
        var root = new GameObject("Request Texts");
        var manager = root.AddComponent<RequestTextManager>();
        manager.hsRequestTextInfo = RequestTextRecords.Headshot();
        manager.randomColors = RequestTextRecords.RandomColors();

        // This pool sits beside its manager instead of under "Pools".
        var poolObject = new GameObject("Request Text Pool");
        poolObject.Transform.SetParent(root.Transform, false);
        var pooler = poolObject.AddComponent<Pooler>();
        // The tag is written out here and not taken from a shared constant, so renaming it means
        // changing every lookup of that text as well.
        pooler.poolerTag = "RequestText";
        pooler.objectToPool = UIBuilder.RequestTextTemplate();
        pooler.spawnAtAwake = GameSceneDesign.RequestTextsAtStart;
    }
}
