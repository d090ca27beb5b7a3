using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Input;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Combat;

/// <summary>
/// A gun on the gun's own object. A shot takes a pooled <see cref="Bullet"/>, puts it at the muzzle,
/// turns it to the target point and starts it, plays the muzzle and shell effects and the gun's "Shoot"
/// animation; the gun then waits until that animation re-arms it through an animation event
/// (<see cref="SetCanShoot"/> with 1). The target point of a screen position is found by a ray from the
/// camera that trigger volumes do not stop. When its owner dies the gun is thrown away, spins off as a
/// loose body and shrinks away after a few seconds.
/// </summary>
public abstract class Gun : Behaviour
{
    /// <summary>The identifier of the gun animator's "Shoot" trigger.</summary>
    public static readonly int ShootTrigger = Animator.StringToHash("Shoot");

    /// <summary>The owner's root: bullets of this gun pass through it and its descendants.</summary>
    private Transform? _notShootableTransform;

    public ParticleSystem? muzzleVfx;

    /// <summary>Can be null.</summary>
    public ParticleSystem? shellVfx;

    /// <summary>The muzzle: where bullets start.</summary>
    public Transform? shootPoint;

    public float getRayPointIfNoHitDistance = 50f;

    /// <summary>The layers that the aiming ray can hit.</summary>
    public int hittableLayerMask = ~0;

    public string bulletPoolerTag = "";

    private bool _canShoot = true;
    private Animator? _gunAnimator;
    private Collider? _collider;

    /// <summary>Seconds of game time between being thrown and starting to shrink.</summary>
    public float afterThrowScaleDelay = 5f;

    public float afterThrowedScaleDuration = 0.3f;

    public EaseSelection afterThrowedScaleEase = new(Ease.InBack);

    /// <summary>Scale of the random spin given when thrown.</summary>
    public float throwedTorque = 1000f;

    /// <summary>Whether the gun may fire now.</summary>
    public bool CanShoot => _canShoot;

    /// <summary>How many times this gun has fired: what a view of it kicks back on.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The owner's root that this gun's bullets pass through.</summary>
    public Transform? NotShootableTransform => _notShootableTransform;

    /// <summary>True once <see cref="Throw"/> has run.</summary>
    public bool IsThrown => _thrownBody is { Enabled: true, IsDestroyed: false };

    protected override void OnCreate()
    {
        _gunAnimator = GetComponent<Animator>();
        _collider = GetComponent<Collider>();

        // The body a thrown gun flies with comes with the gun, switched off while it is held, so that a
        // kill makes no new component.
        _thrownBody = GetComponent<Rigidbody>();

        // Each gun is thrown at most once: its delayed steps are made here, not by the kill.
        _shrinkAway = ShrinkAway;
        _stopThrownBody = StopThrownBody;
    }

    protected override void OnStart()
    {
        // The rider's own aiming ray must never stop on the rider.
        if (GetComponentInParent<PlayerAgent>(true) != null)
        {
            var player = LayerMask.NameToLayer("Player");
            if (player >= 0)
            {
                hittableLayerMask = hittableLayerMask.RemoveLayer(player);
            }
        }
    }

    /// <summary>Below this distance the muzzle and the target point are the same point.</summary>
    private const float SamePointDistance = 0.00001f;

    /// <summary>
    /// Fires once if the gun is ready, at <paramref name="overridePoint"/> or else at the point under the
    /// current touch; the gun is then not ready until its animation re-arms it. The bullet is handed
    /// <paramref name="overrideRayNormal"/>, else the aimed surface's normal, else the reverse of its flight.
    /// Returns the bullet fired, or none when the gun was not ready or had no bullet to take.
    /// </summary>
    public Bullet? Shoot(Vector3? overridePoint = null, Vector3? overrideRayNormal = null)
    {
        if (!_canShoot)
        {
            return null;
        }

        _canShoot = false;
        ShotsFired++;
        if (muzzleVfx != null)
        {
            muzzleVfx.Play();
        }

        if (shellVfx != null)
        {
            shellVfx.Play();
        }

        var pooler = PoolerHandler.GetPooler(bulletPoolerTag);
        var bullet = pooler == null ? null : pooler.GetObject<Bullet>();
        if (bullet != null)
        {
            var muzzle = shootPoint != null ? shootPoint.Position : Transform.Position;
            bullet.Transform.Position = muzzle;
            Vector3? aimedNormal = null;
            Vector3 target;
            if (overridePoint is { } point)
            {
                target = point;
            }
            else
            {
                target = GetShootingPoint(out var n);
                aimedNormal = n;
            }

            var offset = target - muzzle;
            var length = offset.Length();
            var dir = length <= SamePointDistance ? Vector3.Zero : offset / length;
            if (dir != Vector3.Zero)
            {
                bullet.Transform.Rotation = Rotations.LookRotation(dir);
            }

            bullet.Shot(_notShootableTransform, overrideRayNormal ?? aimedNormal ?? -dir);
            GameManager.instance?.Sounds.Cue(GameSound.Shot);
        }

        if (_gunAnimator != null)
        {
            _gunAnimator.SetTrigger(ShootTrigger);
        }

        return bullet;
    }

    /// <summary>
    /// The point that the screen position <paramref name="pointerPos"/> aims at (or <paramref name="ray"/>
    /// when given): false with no outputs while the gun is not ready. A ray that hits nothing aims
    /// <see cref="getRayPointIfNoHitDistance"/> along itself, with no normal.
    /// </summary>
    public bool TryGetShootingPoint(Vector2 pointerPos, out Vector3? rayNormal, out Vector3? shootAtPoint, Ray? ray = null)
    {
        rayNormal = null;
        shootAtPoint = null;
        if (!_canShoot)
        {
            return false;
        }

        if (!TryGetAimRay(ray, pointerPos, out var aim))
        {
            return false;
        }

        if (CastAim(aim, out var hit))
        {
            rayNormal = hit.Normal;
            shootAtPoint = hit.Point;
        }
        else
        {
            shootAtPoint = aim.GetPoint(getRayPointIfNoHitDistance);
        }

        return true;
    }

    /// <summary>
    /// The point that the current primary touch (or <paramref name="ray"/> when given) aims at; the zero
    /// normal and a point <paramref name="getPointDistanceIfNoHit"/> along the ray when it hits nothing.
    /// </summary>
    public Vector3 GetShootingPoint(out Vector3 rayNormal, Ray? ray = null, float? getPointDistanceIfNoHit = null)
    {
        rayNormal = Vector3.Zero;
        if (!TryGetAimRay(ray, Touchscreen.PrimaryTouchPosition, out var aim))
        {
            return shootPoint != null ? shootPoint.Position + shootPoint.Forward * getRayPointIfNoHitDistance : Transform.Position;
        }

        if (CastAim(aim, out var hit))
        {
            rayNormal = hit.Normal;
            return hit.Point;
        }

        return aim.GetPoint(getPointDistanceIfNoHit ?? getRayPointIfNoHitDistance);
    }

    private static bool TryGetAimRay(Ray? given, Vector2 screen, out Ray ray)
    {
        if (given is { } r)
        {
            ray = r;
            return true;
        }

        var camera = Camera.Main;
        if (camera == null)
        {
            ray = default;
            return false;
        }

        ray = camera.ScreenPointToRay(screen);
        return true;
    }

    /// <summary>Most hits along the aiming ray that are looked at for the first one that counts.</summary>
    private const int AimHitCapacity = 16;

    private readonly RaycastHit[] _aimHits = new RaycastHit[AimHitCapacity];

    /// <summary>
    /// The aiming ray's nearest hit on <see cref="hittableLayerMask"/> that a bullet of this gun would
    /// stop at: trigger volumes, the owner's own parts and bullets in flight never stop it.
    /// </summary>
    private bool CastAim(Ray aim, out RaycastHit hit)
    {
        var count = Physics.RaycastNonAlloc(aim, _aimHits, float.PositiveInfinity, hittableLayerMask, QueryTriggerInteraction.Ignore);
        hit = default;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            if (!found && !Bullet.PassesThrough(_aimHits[i], _notShootableTransform))
            {
                hit = _aimHits[i];
                found = true;
            }

            _aimHits[i] = default;
        }

        return found;
    }

    /// <summary>Called by the shooting animation's event: 1 re-arms the gun, anything else disarms it.</summary>
    public void SetCanShoot(int status) => _canShoot = status == 1;

    public void SetNotShootable(Transform notShootable) => _notShootableTransform = notShootable;

    /// <summary>Largest spin of a thrown gun in radians per second.</summary>
    private const float MaxThrowSpin = 7f;

    /// <summary>
    /// The spin that a torque this strong gives a light gun within one fixed step: far past the largest
    /// spin, so the direction of the torque at <see cref="MaxThrowSpin"/>.
    /// </summary>
    private static Vector3 ThrowSpin(Vector3 torque)
    {
        var length = torque.Length();
        return length > 1e-6f ? torque / length * MathF.Min(MaxThrowSpin, length) : Vector3.Zero;
    }

    /// <summary>Throws the gun away: a loose spinning body, detached, shrinking to nothing after <see cref="afterThrowScaleDelay"/>.</summary>
    public void Throw()
    {
        if (IsThrown)
        {
            return;
        }

        if (_gunAnimator != null)
        {
            _gunAnimator.Enabled = false;
        }

        var body = _thrownBody ??= GameObject.AddComponent<Rigidbody>();
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Enabled = true;
        body.AngularVelocity = ThrowSpin(SharedRandom.Rotation.ClampEuler() * throwedTorque);
        if (_collider != null)
        {
            _collider.Enabled = true;
        }

        Transform.SetParent(null, true);
        _thrownBody = body;
        Tweens.DelayedCall(afterThrowScaleDelay, _shrinkAway!).SetTarget(Transform);
    }

    /// <summary>The gun's own body (off until thrown), or the one a gun built without it got when thrown.</summary>
    private Rigidbody? _thrownBody;

    // Made with the gun, so that neither the throw nor the thrown gun's delayed steps allocate.
    private Action? _shrinkAway;
    private Action? _stopThrownBody;

    private void ShrinkAway()
    {
        // A gun shrinking away touches nothing more: its body stops and its shape leaves the world at
        // once, rather than being rebuilt smaller every frame of the shrink.
        StopThrownBody();
        if (_collider != null)
        {
            _collider.Enabled = false;
        }

        Transform.TweenScale(Vector3.Zero, afterThrowedScaleDuration)
            .SetEase(afterThrowedScaleEase)
            .OnComplete(_stopThrownBody);
    }

    private void StopThrownBody()
    {
        if (_thrownBody != null)
        {
            _thrownBody.IsKinematic = true;
        }
    }
}
