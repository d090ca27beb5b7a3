using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Track;

namespace Skyrail.Game.Automation;

/// <summary>
/// The ride script's hands: it steers the rider with drags of one finger, as a person would, onto the
/// ramp ahead ("Ramp") and round what is ahead: barriers ("Obstacle") and the whole stretch that a moving
/// piece sweeps (<see cref="ISweepsAcross"/>). It reads the scene only to decide where to go; its only
/// action is the finger.
/// </summary>
public sealed class ScriptedSteering : Behaviour
{
    private const float LookAhead = 38f;
    private const float CoinLookAhead = 30f;
    private const float RampLookAhead = 70f;
    private const float Clearance = 0.75f;
    private const float Tolerance = 0.25f;

    // Sideways places the rider may aim for, in metres from the centre line.
    private static readonly float[] Lanes = [0f, -1.2f, 1.2f, -2.4f, 2.4f, -2.9f, 2.9f];

    /// <summary>Rides for the coin rows ahead when no ramp is near (the autoplay's hand).</summary>
    public bool followCoins;

    /// <summary>Steers into the nearest barrier ahead instead of round it (the crash script's hand).</summary>
    public bool intoBarrier;

    private readonly List<BoxCollider> _colliders = new(64);
    private readonly List<Coin> _coins = new(256);
    private readonly List<ISweepsAcross> _sweeps = new(16);
    private Vector2 _finger;
    private bool _down;
    private int _framesDown;

    // The same finds when the hand is made (with the scene, switched off): the lists take the room the
    // level needs then, not when the hand starts in play.
    protected override void OnCreate() => Find();

    protected override void OnStart() => Find();

    private void Find()
    {
        FindObjectsOfType(_colliders);
        FindObjectsOfType(_sweeps);
        if (followCoins)
        {
            FindObjectsOfType(_coins);
        }
    }

    protected override void OnUpdate()
    {
        var agent = GameManager.playerAgent;
        if (GameManager.gameStatus != GameManager.GameStatus.Play || agent == null || agent.IsDead)
        {
            Lift();
            return;
        }

        var parent = agent.PlayerParent.Transform;
        var riderX = agent.Transform.LocalPosition.X;
        var target = intoBarrier ? BarrierAhead(parent, riderX) : ChooseTarget(parent, riderX);
        var error = target - riderX;
        if (MathF.Abs(error) < Tolerance || !agent.PlayerParent.IsFollowing)
        {
            Lift();
            return;
        }

        if (!_down)
        {
            _finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f);
            ScriptedTouches.Press(_finger);
            _down = true;
            _framesDown = 0;
            return;
        }

        // One metre sideways is a fifteenth of the rider's range: a viewport of finger movement moves
        // the rider by the handler's speed times the range.
        var handler = agent.PlayerMoveHandler;
        var metresPerViewport = handler.movingInputSpeed * 2f * handler.playerMaxLocalX;
        var pixels = error / metresPerViewport * Screen.Width;
        var step = Math.Clamp(pixels, -14f, 14f);
        _finger.X = Math.Clamp(_finger.X + step, 1f, Screen.Width - 1f);
        ScriptedTouches.Move(_finger);
        if (++_framesDown > 40 || _finger.X <= 1f || _finger.X >= Screen.Width - 1f)
        {
            Lift();
        }
    }

    protected override void OnDestroy() => Lift();

    private void Lift()
    {
        if (_down)
        {
            ScriptedTouches.Release(_finger, 0);
            _down = false;
        }
    }

    private float ChooseTarget(Transform parent, float riderX)
    {
        var preferred = 0f;
        var nearestRamp = float.MaxValue;
        foreach (var collider in _colliders)
        {
            if (collider == null || !collider.CompareTag(Ramp.RampTag))
            {
                continue;
            }

            var local = parent.InverseTransformPoint(collider.Transform.Position);
            if (local.Z > 0f && local.Z < RampLookAhead && local.Z < nearestRamp)
            {
                nearestRamp = local.Z;
                preferred = local.X;
            }
        }

        var coinAhead = false;
        if (nearestRamp == float.MaxValue && followCoins)
        {
            coinAhead = TryNearestCoin(parent, out preferred);
        }

        var best = riderX;
        var bestCost = float.MaxValue;
        for (var i = coinAhead ? -1 : 0; i < Lanes.Length; i++)
        {
            var x = i < 0 ? preferred : nearestRamp < float.MaxValue ? preferred + Lanes[i] * 0.35f : Lanes[i];
            if (!IsClear(parent, x))
            {
                continue;
            }

            var cost = MathF.Abs(x - preferred) + MathF.Abs(x - riderX) * 0.3f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = x;
            }
        }

        return best;
    }

    /// <summary>The sideways place of the nearest barrier ahead (what blows up when shot, a red barrel, is not one), or where the rider is when none is.</summary>
    private float BarrierAhead(Transform parent, float riderX)
    {
        var nearest = float.MaxValue;
        var x = riderX;
        foreach (var collider in _colliders)
        {
            if (collider == null || !collider.CompareTag(PlayerAgent.ObstacleTag) || collider.GetComponent<IExplosive>() is not null)
            {
                continue;
            }

            var local = parent.InverseTransformPoint(collider.Transform.Position);
            if (local.Z > 0f && local.Z < nearest)
            {
                nearest = local.Z;
                x = local.X;
            }
        }

        return x;
    }

    /// <summary>The sideways place of the nearest coin ahead not yet picked up.</summary>
    private bool TryNearestCoin(Transform parent, out float x)
    {
        x = 0f;
        var nearest = CoinLookAhead;
        for (var i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            if (coin == null || coin.IsCollected || !coin.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var local = parent.InverseTransformPoint(coin.Transform.Position);
            if (local.Z > 1f && local.Z < nearest)
            {
                nearest = local.Z;
                x = local.X;
            }
        }

        return nearest < CoinLookAhead;
    }

    private bool IsClear(Transform parent, float x)
    {
        foreach (var collider in _colliders)
        {
            if (collider == null || !collider.CompareTag(PlayerAgent.ObstacleTag))
            {
                continue;
            }

            var local = parent.InverseTransformPoint(collider.Transform.Position);
            if (local.Z < -1f || local.Z > LookAhead)
            {
                continue;
            }

            var half = collider.Size.X * 0.5f + Clearance;
            if (MathF.Abs(local.X - x) < half)
            {
                return false;
            }
        }

        foreach (var sweep in _sweeps)
        {
            var local = parent.InverseTransformPoint(sweep.SweepCentre);
            if (local.Z >= -1f && local.Z <= LookAhead && MathF.Abs(local.X - x) < sweep.SweepHalfWidth + Clearance)
            {
                return false;
            }
        }

        return true;
    }
}
