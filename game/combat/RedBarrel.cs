using System.Numerics;
using OvrinTemplate.Extensions;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Combat;

/// <summary>
/// An explosive barrel (tag "Obstacle"). Shot, reached by another blast or ridden into, it blows up once:
/// the pooled blast effect plays, every damageable thing within <see cref="explosionRange"/> is hurt with
/// a push strongest at the barrel, and the barrel leaves the level. Barrels in range of each other go
/// off in a chain within the same call.
/// </summary>
public class RedBarrel : Behaviour, IDamageable, IExplosive
{
    /// <summary>Push at the edge of the blast (first) and at its centre (second).</summary>
    public Vector2 explosionForceRange = new(8f, 30f);

    public string explosionPoolerTag = "Explosion";

    public float explosionRange = 5f;

    /// <summary>Most damageable things one blast reaches, the nearest found first.</summary>
    public int maxOverlapSphereColliderCount = 10;

    public int raycastMask = Physics.DefaultRaycastLayers;

    public float vfxScaleMultiplier = 0.5f;

    private readonly List<Collider> _found = new(64);
    private readonly List<IDamageable> _damageables = new(16);
    private readonly List<Transform> _firstParts = new(16);
    private readonly DamageInfo _damage = new();
    private bool _exploded;
    private Renderer? _renderer;

    /// <summary>Whether the barrel has blown up.</summary>
    public bool Exploded => _exploded;

    /// <summary>The middle of the barrel as drawn: where its blast starts, and where to shoot it.</summary>
    public Vector3 Centre => _renderer != null ? _renderer.Bounds.Center : Transform.Position;

    public float BlastRadius => explosionRange;

    protected override void OnCreate() => _renderer = GetComponentInChildren<Renderer>();

    public void Damage(DamageInfo damageInfo) => Explode();

    /// <summary>Blows the barrel up, once; a second request does nothing.</summary>
    public void Explode()
    {
        if (_exploded)
        {
            return;
        }

        _exploded = true;
        GameManager.instance?.Sounds.Cue(GameSound.Explosion);
        var centre = Centre;
        var scale = vfxScaleMultiplier;
        ParticleUtilities.PlayParticle(explosionPoolerTag, Transform, centre, new Vector3(scale, scale, scale));

        // The cap counts damageable things, not colliders: a humanoid alone has a dozen colliders, and
        // three enemies in range must all be hurt.
        Physics.OverlapSphere(centre, explosionRange, _found, raycastMask, QueryTriggerInteraction.Ignore);
        _damageables.Clear();
        _firstParts.Clear();
        foreach (var collider in _found)
        {
            var damageable = collider.GetComponentInParent<IDamageable>();
            if (damageable is null || ReferenceEquals(damageable, this) || _damageables.Contains(damageable))
            {
                continue;
            }

            if (_damageables.Count >= maxOverlapSphereColliderCount)
            {
                break;
            }

            _damageables.Add(damageable);
            _firstParts.Add(collider.Transform);
        }

        var origin = Transform.Position;
        for (var i = 0; i < _damageables.Count; i++)
        {
            var part = _firstParts[i];
            var distance = Vector3.Distance(origin, part.Position);
            var f = explosionRange > 0f ? Math.Clamp((distance - explosionRange) / -explosionRange, 0f, 1f) : 0f;
            var hitPart = part;
            var rider = GameManager.playerAgent;
            if (part.GetComponentInParent<EnemyAgent>() != null || rider != null && ReferenceEquals(part, rider.Transform))
            {
                var ragdoll = part.GetComponentInParent<HumanoidRagdollHandler>();
                if (ragdoll != null)
                {
                    hitPart = ragdoll.HipsRigidbody.Transform;
                }
            }

            _damageables[i].Damage(_damage.Set(Transform, explosionForceRange.LerpBetween(f), hitPart, useMyForward: false));
        }

        _found.Clear();
        GameObject.SetActive(false);
    }
}
