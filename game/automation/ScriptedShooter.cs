using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Automation;

/// <summary>
/// The scripted runs' trigger finger: while the rider aims in a jump it taps the living enemies of the
/// running wave where they stand on the screen, one tap at a time, as a person would: never faster than
/// <see cref="minSecondsBetweenTaps"/> and only once an enemy has been on the screen for
/// <see cref="reactionSeconds"/>. It reads the scene to pick its target; its only action is the finger.
/// </summary>
public sealed class ScriptedShooter : Behaviour
{
    /// <summary>Aim at the head (true) or at the chest.</summary>
    public bool aimAtHeads;

    public float minSecondsBetweenTaps = 0.34f;

    public float reactionSeconds = 0.25f;

    private const float ScreenMargin = 2f;

    private bool _down;
    private Vector2 _finger;
    private double _lastTap = double.NegativeInfinity;
    private double _aimSince = double.NaN;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    protected override void OnUpdate()
    {
        if (_down)
        {
            ScriptedTouches.Release(_finger, 0);
            _down = false;
            return;
        }

        var agent = GameManager.playerAgent;
        var shooting = agent?.StateMachine.GetCurrent<PlayerShootingState>();
        if (GameManager.gameStatus != GameManager.GameStatus.Play || agent == null || shooting is not { CanControlAim: true })
        {
            _aimSince = double.NaN;
            return;
        }

        var now = Time.UnscaledTime;
        if (double.IsNaN(_aimSince))
        {
            _aimSince = now;
        }

        if (now - _aimSince < reactionSeconds || now - _lastTap < minSecondsBetweenTaps)
        {
            return;
        }

        if (agent.Guns.Length == 0 || !agent.Guns[0].CanShoot || !TryPickTarget(out var at))
        {
            return;
        }

        // A finger held for steering would make this a second finger: the tap waits for it to lift.
        if (Touchscreen.ActiveTouches.Length > 0)
        {
            return;
        }

        _finger = at;
        ScriptedTouches.Press(_finger);
        _down = true;
        _lastTap = now;
        Taps++;
    }

    protected override void OnDestroy()
    {
        if (_down)
        {
            ScriptedTouches.Release(_finger, 0);
            _down = false;
        }
    }

    internal static readonly string[] HeadFirst = [HumanoidBones.Head, HumanoidBones.Chest, HumanoidBones.Hips];
    internal static readonly string[] ChestFirst = [HumanoidBones.Chest, HumanoidBones.Hips, HumanoidBones.Head];

    /// <summary>
    /// A point of <paramref name="enemy"/> on the screen that a tap would hit: the preferred part first,
    /// then the others, each only when it is on the screen and nothing stands in front of it.
    /// </summary>
    private bool TryClearShot(Camera camera, EnemyAgent enemy, out Vector3 screen) =>
        TryClearShot(camera, enemy, aimAtHeads ? HeadFirst : ChestFirst, out screen);

    /// <summary>
    /// The first of <paramref name="parts"/> of <paramref name="enemy"/> that is on the screen with nothing
    /// in front of it, as a screen point (its depth in Z).
    /// </summary>
    internal static bool TryClearShot(Camera camera, EnemyAgent enemy, string[] parts, out Vector3 screen)
    {
        foreach (var part in parts)
        {
            var bone = enemy.Transform.FindDeep(part);
            if (bone == null)
            {
                continue;
            }

            screen = camera.WorldToScreenPoint(bone.Position);
            if (screen.Z <= 0f || screen.X < ScreenMargin || screen.Y < ScreenMargin || screen.X > Screen.Width - ScreenMargin || screen.Y > Screen.Height - ScreenMargin)
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && hit.Collider.GetComponentInParent<EnemyAgent>() == enemy)
            {
                return true;
            }
        }

        screen = default;
        return false;
    }

    /// <summary>Whether a tap at <paramref name="screen"/> would send a bullet first into <paramref name="target"/>.</summary>
    internal static bool ClearAt(Camera camera, Vector3 screen, Component target)
    {
        if (screen.Z <= 0f || screen.X < ScreenMargin || screen.Y < ScreenMargin || screen.X > Screen.Width - ScreenMargin || screen.Y > Screen.Height - ScreenMargin)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && (ReferenceEquals(hit.Collider.Transform, target.Transform) || hit.Collider.Transform.IsChildOf(target.Transform));
    }

    private bool TryPickTarget(out Vector2 screen)
    {
        screen = default;
        var camera = Camera.Main;
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        if (camera == null || wave == null)
        {
            return false;
        }

        var best = float.MaxValue;
        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.IsDead || !enemy.IsTriggered)
            {
                continue;
            }

            if (!TryClearShot(camera, enemy, out var p))
            {
                continue;
            }

            // The nearest first: it is the biggest on the screen.
            if (p.Z < best)
            {
                best = p.Z;
                screen = new Vector2(p.X, p.Y);
            }
        }

        return best < float.MaxValue;
    }
}
