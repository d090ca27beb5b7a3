using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Flow;
using Skyrail.Game.Texts;

namespace Skyrail.Game.Combat;

/// <summary>
/// A pooled bullet. Once shot it flies straight along its forward in real time (slow motion does not
/// slow it); each frame the segment it swept is tested against the world, so a fast bullet cannot pass
/// between two frames through a thin limb. Trigger volumes are not in its way. The first hit that is not
/// the shooter itself or another bullet stops it at the hit point: a damageable is told with a new
/// <see cref="DamageInfo"/> (a "Head" part also shows the headshot text); anything else gets a surface-hit
/// effect. Its trail then shrinks into the hit point and the bullet goes back to its pool; a bullet that
/// hits nothing goes back after <see cref="resetAfterIfNoHit"/> real seconds.
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>Real seconds over which the trail of a bullet that hit shrinks into the hit point.</summary>
    public const float TrailShrinkDuration = 0.25f;

    /// <summary>Most hits along one frame's segment that are looked at for the first one that counts.</summary>
    private const int SegmentHitCapacity = 32;

    /// <summary>Real seconds of life of a bullet that hits nothing.</summary>
    public float resetAfterIfNoHit = 5f;

    /// <summary>How far along the surface normal the surface-hit effect is placed (0 to 1).</summary>
    public float noHitVfxRayNormalMultiplier = 0.95f;

    public string noHitSurfaceHitVfxPoolerTag = "BulletNoHitSurfaceHit";

    public float noHitVfxScaleMultiplier = 0.5f;

    /// <summary>Flight speed in units per real second; set on the template.</summary>
    public float moveSpeed;

    /// <summary>The <see cref="DamageInfo.forcePower"/> of a hit.</summary>
    public float forcePower = 50f;

    private readonly DamageInfo _damage = new();
    private Poolable? _poolable;
    private TrailRenderer? _trailRenderer;
    private float _startingTime;
    private ParticleSystem? _particleSystem;
    private Tween _resetWaitTween;
    private Tween _trailShrinkTween;

    /// <summary>The shooter's root: the bullet passes through it and everything under it.</summary>
    private Transform? _notShootableRoot;

    /// <summary>False until the first shot: a bullet never shot hits nothing.</summary>
    private bool _wasShot;

    private Vector3 _rayNormal;
    private bool _hit;
    private Vector3 _prevVector;

    private readonly RaycastHit[] _segmentHits = new RaycastHit[SegmentHitCapacity];

    /// <summary>A hit bullet without a trail goes back to its pool on the frame after the hit.</summary>
    private bool _returnNextFrame;

    // Made once per bullet, so that a shot, a hit and a return allocate nothing.
    private Action? _backToPool;
    private Func<float>? _getTrailTime;
    private Action<float>? _setTrailTime;

    /// <summary>True from a hit until the bullet is shot again.</summary>
    public bool HasHit => _hit;

    /// <summary>Where the bullet stood at the start of the last frame's step.</summary>
    public Vector3 PreviousPosition => _prevVector;

    /// <summary>The bullet's trail, if it has one.</summary>
    public TrailRenderer? Trail => _trailRenderer;

    protected override void OnCreate()
    {
        _poolable = GetComponent<Poolable>();
        _trailRenderer = GetComponentInChildren<TrailRenderer>(true);
        _particleSystem = GetComponentInChildren<ParticleSystem>(true);
        _backToPool = BackToPool;
        _getTrailTime = GetTrailTime;
        _setTrailTime = SetTrailTime;
    }

    /// <summary>
    /// Starts a flight from where the bullet stands, along its forward. <paramref name="notShootableTransform"/>
    /// is the shooter's root; <paramref name="rayNormal"/> orients a surface-hit effect.
    /// </summary>
    public void Shot(Transform? notShootableTransform, Vector3 rayNormal)
    {
        _hit = false;
        _returnNextFrame = false;
        if (_trailRenderer != null && _startingTime == 0f)
        {
            _startingTime = _trailRenderer.time;
        }

        _rayNormal = rayNormal;
        _notShootableRoot = notShootableTransform;

        _wasShot = true;
        _prevVector = Transform.Position;
        if (_particleSystem != null)
        {
            _particleSystem.Play();
        }

        HandleTrail(true);

        // A copy taken back early (the pool cleared at a level's end) may still have its last return pending.
        _trailShrinkTween.Kill();
        _resetWaitTween.Kill();
        _resetWaitTween = Tweens.DelayedCall(resetAfterIfNoHit, _backToPool, ignoreTimeScale: true).SetTarget(this);
    }

    private void HandleTrail(bool status, bool clearFirst = true)
    {
        if (_trailRenderer == null)
        {
            return;
        }

        if (clearFirst)
        {
            _trailRenderer.Clear();
        }

        _trailRenderer.emitting = status;
        _trailRenderer.time = status ? _startingTime : 0f;
    }

    protected override void OnUpdate()
    {
        if (_returnNextFrame)
        {
            _returnNextFrame = false;
            BackToPool();
            return;
        }

        if (_hit || !_wasShot)
        {
            return;
        }

        var start = Transform.Position;
        _prevVector = start;
        var direction = Transform.Forward;
        var step = moveSpeed * Time.UnscaledDeltaTime;
        var end = start + direction * step;
        Transform.Position = end;
        if (!(step > 1e-7f))
        {
            return;
        }

        var count = Physics.RaycastNonAlloc(new Ray(start, direction), _segmentHits, step, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < count; i++)
        {
            if (OnHitCollider(_segmentHits[i]))
            {
                break;
            }
        }

        for (var i = 0; i < count; i++)
        {
            _segmentHits[i] = default;
        }
    }

    /// <summary>Whether <paramref name="hit"/> is one this bullet passes through: its shooter, another bullet, or any hit before the first shot.</summary>
    private bool Skips(in RaycastHit hit) => !_wasShot || PassesThrough(hit, _notShootableRoot);

    /// <summary>
    /// Whether a shot from <paramref name="shooterRoot"/> passes through what <paramref name="hit"/> met:
    /// the shooter's own parts (its root or anything under it) or another bullet.
    /// </summary>
    internal static bool PassesThrough(in RaycastHit hit, Transform? shooterRoot)
    {
        if (shooterRoot != null)
        {
            for (var t = hit.Transform; t != null; t = t.Parent)
            {
                if (ReferenceEquals(t, shooterRoot))
                {
                    return true;
                }
            }
        }

        return hit.Collider.GetComponent<Bullet>() != null;
    }

    /// <summary>Handles a hit along the segment; false when the bullet passes through it and keeps flying.</summary>
    private bool OnHitCollider(in RaycastHit hit)
    {
        if (Skips(hit))
        {
            return false;
        }

        _hit = true;

        // The bullet stops where it hit, before anyone hears of it: blood and the trail's end land there.
        Transform.Position = hit.Point;
        var colliderObject = hit.Collider.GameObject;
        var damageable = colliderObject.GetComponentInParent<IDamageable>();
        if (damageable != null)
        {
            damageable.Damage(_damage.Set(Transform, forcePower, hit.Transform, useMyForward: true));

            var headshot = colliderObject.Name.Contains(Player.HumanoidRagdollHandler.HeadPartName, StringComparison.Ordinal);
            GameManager.instance?.Sounds.Cue(headshot ? GameSound.Headshot : GameSound.Hit);
            if (headshot)
            {
                RequestTextManager.PlayHsText();
            }
        }
        else
        {
            PlaySurfaceHit(hit.Point);
        }

        _resetWaitTween.Kill();
        Transform.LocalScale = Vector3.Zero;
        if (_trailRenderer != null)
        {
            _trailShrinkTween = Tweens.To(_getTrailTime!, _setTrailTime!, 0f, TrailShrinkDuration)
                .SetUpdate(true)
                .SetTarget(this)
                .OnComplete(_backToPool);
        }
        else
        {
            _returnNextFrame = true;
        }

        return true;
    }

    private void PlaySurfaceHit(Vector3 point)
    {
        var pooler = PoolerHandler.GetPooler(noHitSurfaceHitVfxPoolerTag);
        if (pooler == null)
        {
            return;
        }

        var effect = ParticleUtilities.PlayParticle(pooler, Transform, point + _rayNormal * noHitVfxRayNormalMultiplier, new Vector3(noHitVfxScaleMultiplier), false);
        if (effect != null && _rayNormal.LengthSquared() > 1e-12f)
        {
            effect.Transform.Rotation = Rotations.LookRotation(_rayNormal);
        }
    }

    private float GetTrailTime() => _trailRenderer != null ? _trailRenderer.time : 0f;

    private void SetTrailTime(float value)
    {
        if (_trailRenderer != null)
        {
            _trailRenderer.time = value;
        }
    }

    private void BackToPool()
    {
        _returnNextFrame = false;
        HandleTrail(false);
        if (_particleSystem != null)
        {
            _particleSystem.StopClear();
        }

        _poolable ??= GetComponent<Poolable>();
        _poolable?.ClearMe();
    }
}
