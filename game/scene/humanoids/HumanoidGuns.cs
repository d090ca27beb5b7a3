using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Combat;

namespace Skyrail.Game.Scene.Humanoids;

/// <summary>
/// The guns the humanoids hold: the rider's pistols (<see cref="Deagle"/>) and the enemies' rifle
/// (<see cref="AK47"/>). A gun's object carries the gun, its animator ("Ready", and "Shoot": a recoil
/// of the model whose event re-arms the gun) and its collider and its body (both off until the gun is thrown); the model
/// the muzzle ("Shoot Point"), the muzzle flash and the shell effect are its children. The grip sits at the gun's origin, the barrel along +Z.
/// </summary>
public static class HumanoidGuns
{
    /// <summary>
    /// GunObject gives the model child this name and the clips address it by the same name, so both
    /// must use this constant for the recoil to reach the model.
    /// </summary>
    public const string ModelName = "Gun Model";
    public const string ShootPointName = "Shoot Point";
    public const string ReadyState = "Ready";
    public const string ShootState = "Shoot";

    /// <summary>The re-arming operation the recoil's event calls on the gun.</summary>
    public const string ReArmFunction = nameof(Gun.SetCanShoot);

    /// <summary>Seconds of a pistol's recoil, and when in it the pistol may fire again.</summary>
    public const float PistolRecoilLength = 0.22f;
    /// <summary>
    /// Must fall within the recoil's length, since the event sits in that clip. At 0.16 of 0.22
    /// seconds the pistol is re-armed 0.06 seconds before the recoil ends.
    /// </summary>
    public const float PistolReArmTime = 0.16f;

    public const float RifleRecoilLength = 0.14f;
    public const float RifleReArmTime = 0.1f;

    public const string RiderBulletPoolerTag = "RiderBullet";
    public const string EnemyBulletPoolerTag = "EnemyBullet";

    public const float ThrownShrinkDuration = 0.35f;
    public const Ease ThrownShrinkEase = Ease.InBack;

    /// <summary>
    /// Static fields are initialised from top to bottom, so the colours stand above the templates
    /// whose builders read them.
    /// </summary>
    public static readonly Color Steel = new(0.72f, 0.74f, 0.78f);
    public static readonly Color Gunmetal = new(0.16f, 0.16f, 0.18f);
    public static readonly Color Wood = new(0.56f, 0.33f, 0.16f);

    private static AnimatorController? _pistolController;
    private static AnimatorController? _rifleController;

    public static AnimatorController PistolController => _pistolController ??= BuildController("Pistol", PistolRecoilLength, PistolReArmTime, 16f, 0.035f);

    /// <summary>
    /// The rifle turns less than the pistol, 6 degrees against 16, but slides back further, 0.05
    /// against 0.035.
    /// </summary>
    public static AnimatorController RifleController => _rifleController ??= BuildController("Rifle", RifleRecoilLength, RifleReArmTime, 6f, 0.05f);

    public static readonly Template Deagle = new("Deagle", BuildDeagle);

    public static readonly Template AK47 = new("AK47", BuildAK47);

    /// <summary>A recoil: the model kicks up and back and settles; the event re-arms the gun at <paramref name="reArmTime"/>.</summary>
    public static AnimationClip RecoilClip(string name, float length, float reArmTime, float kickDegrees, float kickBack)
    {
        // The kick peaks at a fifth of the length and the rest is settling: for the pistol, 0.044
        // of 0.22 seconds. Both tracks start and end at zero, so repeated shots leave no drift in
        // the model.
        var clip = new AnimationClip(name, length) { DefaultInterpolation = KeyInterpolation.Smooth };
        clip.Rotate(ModelName, 0f, Vector3.Zero)
            .Rotate(ModelName, length * 0.2f, -kickDegrees, 0f, 0f)
            .Rotate(ModelName, length, Vector3.Zero)
            .Move(ModelName, 0f, Vector3.Zero)
            .Move(ModelName, length * 0.2f, 0f, 0f, -kickBack)
            .Move(ModelName, length, Vector3.Zero)
            .Event(reArmTime, ReArmFunction, 1);
        return clip;
    }

    private static AnimatorController BuildController(string name, float length, float reArmTime, float kick, float back)
    {
        var controller = new AnimatorController(name).AddTrigger(ShootState);
        var layer = controller.AddLayer("Base Layer");
        // Keys the model at zero on the same two tracks as the recoil, so that Ready holds it at
        // rest rather than leaving it where a recoil put it.
        var rest = new AnimationClip(ReadyState, 1f, loop: true)
            .Rotate(ModelName, 0f, Vector3.Zero)
            .Move(ModelName, 0f, Vector3.Zero);
        var ready = layer.AddState(ReadyState, rest);
        var shoot = layer.AddState(ShootState, RecoilClip($"{name} Recoil", length, reArmTime, kick, back));
        layer.DefaultState = ready;
        // With no blend the kick starts at once. Unlike the enemies' Aim transition it is not
        // marked NotToSelf, so a shot fired after re-arming can restart a recoil that is still
        // settling.
        layer.AddAnyStateTransition(shoot).When(ShootState).WithFixedDuration(0f);
        // Waits for the whole recoil to play; the model is back at zero by then, so the short
        // blend has nothing visible to smooth.
        shoot.AddTransition(ready).WithExitTime(1f).WithFixedDuration(0.02f);
        return controller;
    }

    private static GameObject BuildDeagle()
    {
        var (root, model) = GunObject<Deagle>("Deagle", PistolController, new Vector3(0.04f, 0.15f, 0.24f), new Vector3(0f, 0f, 0.05f));
        AddPistolModel(model, 0);
        Muzzle(root, PistolMuzzle);
        Configure(root.GetComponent<Deagle>()!, RiderBulletPoolerTag, new Vector3(0.025f, 0.06f, 0.04f));
        return root;
    }

    /// <summary>The pistol's muzzle in its model's space.</summary>
    public static readonly Vector3 PistolMuzzle = new(0f, 0.035f, 0.2f);

    /// <summary>The pistol's parts (slide, frame, grip, barrel) under <paramref name="model"/>, on <paramref name="layer"/>: the grip at the origin, the barrel along +Z.</summary>
    public static void AddPistolModel(Transform model, int layer)
    {
        var steel = new Material("Pistol Steel") { Color = Steel };
        var grip = new Material("Pistol Grip") { Color = Gunmetal };
        HumanoidBuilder.AddMesh("Slide", model, HumanoidShape.Box, new Vector3(0.036f, 0.042f, 0.22f), new Vector3(0f, 0.035f, 0.06f), default, steel, layer);
        HumanoidBuilder.AddMesh("Frame", model, HumanoidShape.Box, new Vector3(0.032f, 0.03f, 0.16f), new Vector3(0f, 0.005f, 0.05f), default, grip, layer);
        HumanoidBuilder.AddMesh("Grip", model, HumanoidShape.Box, new Vector3(0.03f, 0.11f, 0.045f), new Vector3(0f, -0.04f, -0.02f), new Vector3(-14f, 0f, 0f), grip, layer);
        HumanoidBuilder.AddMesh("Barrel", model, HumanoidShape.Cylinder, new Vector3(0.01f, 0.03f, 0f), new Vector3(0f, 0.035f, 0.18f), new Vector3(90f, 0f, 0f), grip, layer);
    }

    private static GameObject BuildAK47()
    {
        var metal = new Material("Rifle Metal") { Color = Gunmetal };
        var wood = new Material("Rifle Wood") { Color = Wood };
        var (root, model) = GunObject<AK47>("AK47", RifleController, new Vector3(0.06f, 0.2f, 0.85f), new Vector3(0f, 0f, 0.12f));
        Part(model, "Receiver", HumanoidShape.Box, new Vector3(0.05f, 0.075f, 0.32f), new Vector3(0f, 0.03f, 0.08f), metal);
        Part(model, "Handguard", HumanoidShape.Box, new Vector3(0.056f, 0.06f, 0.17f), new Vector3(0f, 0.03f, 0.32f), wood);
        Part(model, "Barrel", HumanoidShape.Cylinder, new Vector3(0.012f, 0.2f, 0f), new Vector3(0f, 0.045f, 0.5f), metal, new Vector3(90f, 0f, 0f));
        Part(model, "Stock", HumanoidShape.Box, new Vector3(0.045f, 0.085f, 0.24f), new Vector3(0f, 0.0f, -0.17f), wood, new Vector3(6f, 0f, 0f));
        Part(model, "Magazine", HumanoidShape.Box, new Vector3(0.034f, 0.15f, 0.06f), new Vector3(0f, -0.07f, 0.15f), metal, new Vector3(22f, 0f, 0f));
        Part(model, "Grip", HumanoidShape.Box, new Vector3(0.034f, 0.09f, 0.04f), new Vector3(0f, -0.04f, -0.005f), wood, new Vector3(-18f, 0f, 0f));
        // Shares the barrel's height of 0.045 and lies ahead of its centre at 0.5; move it along
        // with the barrel.
        Muzzle(root, new Vector3(0f, 0.045f, 0.61f));
        Configure(root.GetComponent<AK47>()!, EnemyBulletPoolerTag, new Vector3(0.035f, 0.07f, 0.1f));
        return root;
    }

    private static (GameObject Root, Transform Model) GunObject<T>(string name, AnimatorController controller, Vector3 colliderSize, Vector3 colliderCenter)
        where T : Gun, new()
    {
        var root = new GameObject(name);
        root.AddComponent<T>();
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = colliderSize;
        collider.Center = colliderCenter;
        collider.Enabled = false;

        // The thrown gun's body, off while the gun is held: throwing it switches it on.
        var body = root.AddComponent<Rigidbody>();
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Enabled = false;
        var model = HumanoidBuilder.AddChild(ModelName, root.Transform, Vector3.Zero, 0);
        return (root, model);
    }

    private static void Part(Transform model, string name, HumanoidShape shape, Vector3 size, Vector3 offset, Material material, Vector3 euler = default) =>
        HumanoidBuilder.AddMesh(name, model, shape, size, offset, euler, material, 0);

    /// <summary>
    /// Hangs on the root and not the model, so the recoil does not move the shoot point.
    /// </summary>
    private static void Muzzle(GameObject root, Vector3 position) => HumanoidBuilder.AddChild(ShootPointName, root.Transform, position, 0);

    /// <summary>
    /// Needs Muzzle to have run on this gun: with no shoot point to find, reading its LocalPosition
    /// would fail.
    /// </summary>
    private static void Configure(Gun gun, string bulletPoolerTag, Vector3 ejection)
    {
        gun.shootPoint = gun.Transform.Find(ShootPointName);
        (gun.muzzleVfx, gun.shellVfx) = GunEffects.AddTo(gun.Transform, gun.shootPoint!.LocalPosition, ejection);
        gun.bulletPoolerTag = bulletPoolerTag;
        gun.afterThrowedScaleDuration = ThrownShrinkDuration;
        gun.afterThrowedScaleEase = new EaseSelection(ThrownShrinkEase);
    }

    /// <summary>Puts a copy of <paramref name="gun"/> into <paramref name="socket"/>, on the holder's layer.</summary>
    public static Gun Equip(Template gun, Transform socket)
    {
        var copy = EngineObject.Instantiate(gun, socket);
        SetLayer(copy.Transform, socket.GameObject.Layer);
        return copy.GetComponent<Gun>()!;
    }

    /// <summary>
    /// Goes down the whole tree, since each object holds its own layer and the parts were built on
    /// layer 0; a part left out would stay there.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }
}
