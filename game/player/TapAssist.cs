using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Player;

/// <summary>
/// A fingertip is wider than a far enemy on the screen: a tap that lands just beside a living enemy of
/// the running wave is taken as a tap on it, at the nearest point of the line from its hips to its head
/// (so a tap nearer the head still goes for the head). A tap that already lands on something a bullet
/// would hurt, or farther than <see cref="Radius"/> from every enemy, stays where it is. The reach is
/// the player's aim help: none, normal (<see cref="RadiusOfScreenHeight"/>) or generous.
/// </summary>
public static class TapAssist
{
    /// <summary>How far beside an enemy a tap still counts as on it, as a fraction of the screen's height.</summary>
    public const float RadiusOfScreenHeight = 0.04f;

    /// <summary>The reach with the player's generous aim help.</summary>
    public const float GenerousRadiusOfScreenHeight = 0.07f;

    /// <summary>The reach that the player's aim help gives: none when off.</summary>
    public static float Radius => PlayerSettings.Aim switch
    {
        PlayerSettings.AimHelpLevel.Off => 0f,
        PlayerSettings.AimHelpLevel.Generous => GenerousRadiusOfScreenHeight,
        _ => RadiusOfScreenHeight,
    };

    private static readonly RaycastHit[] Hits = new RaycastHit[8];

    /// <summary>The screen point a tap at <paramref name="tap"/> aims at; true when it was moved onto an enemy.</summary>
    public static bool TrySnap(Vector2 tap, out Vector2 aimed)
    {
        aimed = tap;
        var camera = Camera.Main;
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        if (camera == null || wave == null || OnSomethingHurtable(camera, tap))
        {
            return false;
        }

        var radius = Radius * Screen.Height;
        if (radius <= 0f)
        {
            return false;
        }

        var best = radius * radius;
        var snapped = false;
        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.IsDead)
            {
                continue;
            }

            var ragdoll = enemy.HumanoidRagdollHandler;
            var head = ragdoll?.Head;
            var hips = ragdoll?.pelvis;
            if (head == null || hips == null)
            {
                continue;
            }

            var a = camera.WorldToScreenPoint(hips.Position);
            var b = camera.WorldToScreenPoint(head.Position);
            if (a.Z <= 0f || b.Z <= 0f)
            {
                continue;
            }

            var p = Closest(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), tap);
            var d = Vector2.DistanceSquared(p, tap);
            if (d < best)
            {
                best = d;
                aimed = p;
                snapped = true;
            }
        }

        return snapped;
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Whether the nearest solid thing on the tap's ray, the rider and bullets aside, is one a bullet would hurt.</summary>
    private static bool OnSomethingHurtable(Camera camera, Vector2 tap)
    {
        var count = Physics.RaycastNonAlloc(camera.ScreenPointToRay(tap), Hits, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var hurtable = false;
        var decided = false;
        for (var i = 0; i < count; i++)
        {
            var collider = Hits[i].Collider;
            Hits[i] = default;
            if (decided || collider.GetComponent<Bullet>() != null || collider.GetComponentInParent<PlayerAgent>() != null)
            {
                continue;
            }

            hurtable = collider.GameObject.GetComponentInParent<IDamageable>() != null;
            decided = true;
        }

        return hurtable;
    }
}
