using System.Globalization;
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Economy;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Automation;

/// <summary>
/// Plays a whole run as a person would, through the touch screen only: the scripted run taps start, the
/// steering hand rides onto coin rows and ramps and round the barriers, and in each jump this finger taps
/// the running wave's enemies (the head when it is big enough to hit, else the body) or something that blows up (<see cref="IExplosive"/>: a red barrel)
/// whose blast would take more of them than one shot. It keeps to a person's limits: at most
/// <see cref="MaxTapsPerSecond"/> taps a second, each target on the screen for <see cref="reactionSeconds"/>
/// before it is tapped, every tap off by up to <see cref="aimErrorPixels"/> (from its own seeded random
/// source, so a run with the same seed plays the same). It reads the scene to decide, never to act.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public const float MaxTapsPerSecond = 3f;

    /// <summary>The head is aimed at when its radius on the screen is at least this many pixels (a tap beside it is taken onto the line from hips to head).</summary>
    public const float HeadRadiusPixels = 2.5f;

    public float reactionSeconds = 0.25f;

    public float aimErrorPixels = 3f;

    public int seed = SharedRandom.DefaultSeed;

    private const float HeadRadiusMetres = 0.12f;

    private readonly List<IExplosive> _explosives = new(16);
    private readonly Dictionary<Component, double> _inViewSince = new(64);
    private readonly HashSet<EnemyAgent> _counted = new(128);
    private readonly List<Component> _gone = new(32);
    private System.Random _aim = new(SharedRandom.DefaultSeed);
    private int _aimSeed = SharedRandom.DefaultSeed;
    private ScriptedSteering? _steering;
    private bool _down;
    private Vector2 _finger;
    private double _lastTap = double.NegativeInfinity;
    private double _startedAt = double.NaN;
    private double _endedAt = double.NaN;

    /// <summary>The autoplay of the running scene, or none.</summary>
    public static AutoPlayer? Current { get; private set; }

    public int Taps { get; private set; }

    /// <summary>Enemies of the level's waves killed in this run, by a tap or a blast.</summary>
    public int Kills { get; private set; }

    /// <summary>Of <see cref="Kills"/>, those killed by a shot into the head.</summary>
    public int Headshots { get; private set; }

    /// <summary>Real seconds from the start of play to the run's end (or to now while it runs).</summary>
    public double Seconds =>
        double.IsNaN(_startedAt) ? 0d : (double.IsNaN(_endedAt) ? Time.UnscaledTime : _endedAt) - _startedAt;

    /// <summary>"autoplay record=N result=won|lost coins=C kills=K headshots=H seconds=S".</summary>
    public string ResultLine(bool won) => string.Create(
        CultureInfo.InvariantCulture,
        $"autoplay record={GameManager.CurrentLevelInfo?.recordNumber ?? 0} result={(won ? "won" : "lost")} coins={CoinManager.instance?.CollectedCoinAmount ?? 0} kills={Kills} headshots={Headshots} seconds={Seconds:0.0}");

    protected override void OnCreate()
    {
        Current = this;

        // The hand is made with the autoplay, switched off until the autoplay starts.
        _steering = GameObject.AddComponent<ScriptedSteering>();
        _steering.followCoins = true;
        _steering.Enabled = false;
    }

    /// <summary>Takes the seed and makes the aim's source from it ahead of the run.</summary>
    public void Prepare(int runSeed)
    {
        seed = runSeed;
        _aim = new System.Random(seed);
        _aimSeed = seed;
    }

    protected override void OnStart()
    {
        // The aim's source is made anew only when the seed changed since it was made.
        if (_aimSeed != seed)
        {
            _aim = new System.Random(seed);
            _aimSeed = seed;
        }

        FindObjectsOfType(_explosives);
        _steering!.Enabled = true;
    }

    protected override void OnDestroy()
    {
        Lift();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void OnUpdate()
    {
        var status = GameManager.gameStatus;
        if (status == GameManager.GameStatus.Play && double.IsNaN(_startedAt))
        {
            _startedAt = Time.UnscaledTime;
        }
        else if (status is GameManager.GameStatus.Success or GameManager.GameStatus.Fail && !double.IsNaN(_startedAt) && double.IsNaN(_endedAt))
        {
            _endedAt = Time.UnscaledTime;
        }

        CountDeaths();
        if (_down)
        {
            Lift();
            return;
        }

        var agent = GameManager.playerAgent;
        var shooting = agent?.StateMachine.GetCurrent<PlayerShootingState>();
        var camera = Camera.Main;
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        if (status != GameManager.GameStatus.Play || agent == null || camera == null || wave == null || shooting is not { CanControlAim: true })
        {
            _inViewSince.Clear();
            return;
        }

        var now = Time.UnscaledTime;
        if (!TryPickTarget(camera, wave, now, out var at))
        {
            return;
        }

        // A finger held for steering would make this a second finger: the tap waits for it to lift.
        if (now - _lastTap < 1d / MaxTapsPerSecond || agent.Guns.Length == 0 || !agent.Guns[0].CanShoot || Touchscreen.ActiveTouches.Length > 0)
        {
            return;
        }

        var angle = _aim.NextDouble() * Math.PI * 2d;
        var off = (float)(Math.Sqrt(_aim.NextDouble()) * aimErrorPixels);
        _finger = new Vector2(
            Math.Clamp(at.X + off * (float)Math.Cos(angle), 1f, Screen.Width - 1f),
            Math.Clamp(at.Y + off * (float)Math.Sin(angle), 1f, Screen.Height - 1f));
        ScriptedTouches.Press(_finger);
        _down = true;
        _lastTap = now;
        Taps++;
    }

    private void Lift()
    {
        if (_down)
        {
            ScriptedTouches.Release(_finger, 0);
            _down = false;
        }
    }

    /// <summary>
    /// The point to tap: the barrel whose blast would take the most living enemies when that is more than
    /// one, else the nearest enemy (the biggest on the screen). Only targets in view for the reaction time
    /// count; the time each came into view is kept while it stays in view.
    /// </summary>
    private bool TryPickTarget(Camera camera, MiniStageInfo wave, double now, out Vector2 at)
    {
        at = default;
        MarkAllGone();
        var found = false;
        var nearest = float.MaxValue;
        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.IsDead || !enemy.IsTriggered || !TryAimPoint(camera, enemy, out var p))
            {
                continue;
            }

            if (Seen(enemy, now) && p.Z < nearest)
            {
                nearest = p.Z;
                at = new Vector2(p.X, p.Y);
                found = true;
            }
        }

        var bestClears = 1;
        for (var i = 0; i < _explosives.Count; i++)
        {
            var explosive = _explosives[i];
            if (explosive is not Component barrel || barrel == null || explosive.Exploded || !barrel.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = camera.WorldToScreenPoint(explosive.Centre);
            if (!ScriptedShooter.ClearAt(camera, p, barrel))
            {
                continue;
            }

            var clears = InBlast(barrel.Transform.Position, explosive.BlastRadius, enemies);
            if (Seen(barrel, now) && clears > bestClears)
            {
                bestClears = clears;
                at = new Vector2(p.X, p.Y);
                found = true;
            }
        }

        ForgetGone();
        return found;
    }

    /// <summary>The head when it shows big enough to hit with this finger, else the body.</summary>
    private bool TryAimPoint(Camera camera, EnemyAgent enemy, out Vector3 p)
    {
        if (!ScriptedShooter.TryClearShot(camera, enemy, ScriptedShooter.HeadFirst, out p))
        {
            return false;
        }

        var head = enemy.Transform.FindDeep(HumanoidBones.Head);
        if (head != null)
        {
            var top = camera.WorldToScreenPoint(head.Position + camera.Transform.Up * HeadRadiusMetres);
            var radius = Vector2.Distance(new Vector2(top.X, top.Y), new Vector2(p.X, p.Y));
            var headOnScreen = camera.WorldToScreenPoint(head.Position);
            if (MathF.Abs(headOnScreen.X - p.X) < 0.5f && MathF.Abs(headOnScreen.Y - p.Y) < 0.5f && radius >= HeadRadiusPixels)
            {
                return true;
            }
        }

        return ScriptedShooter.TryClearShot(camera, enemy, ScriptedShooter.ChestFirst, out p);
    }

    private static int InBlast(Vector3 at, float range, List<EnemyAgent> enemies)
    {
        var count = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy != null && !enemy.IsDead && Vector3.DistanceSquared(enemy.Transform.Position, at) < range * range)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Notes <paramref name="target"/> in view now; true once it has been in view for the reaction time.</summary>
    private bool Seen(Component target, double now)
    {
        if (!_inViewSince.TryGetValue(target, out var since))
        {
            // A negative time marks an entry not seen this frame (see MarkAllGone); seen again, it keeps its start.
            _inViewSince[target] = now;
            return reactionSeconds <= 0f;
        }

        since = Math.Abs(since);
        _inViewSince[target] = since;
        return now - since >= reactionSeconds;
    }

    private void MarkAllGone()
    {
        _gone.Clear();
        foreach (var (key, _) in _inViewSince)
        {
            _gone.Add(key);
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            _inViewSince[_gone[i]] = -Math.Abs(_inViewSince[_gone[i]]) - 1e-9;
        }
    }

    private void ForgetGone()
    {
        _gone.Clear();
        foreach (var (key, since) in _inViewSince)
        {
            if (since < 0d)
            {
                _gone.Add(key);
            }
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            _inViewSince.Remove(_gone[i]);
        }
    }

    /// <summary>Counts the running wave's enemies that have died since the last look, and those shot in the head.</summary>
    private void CountDeaths()
    {
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        if (wave == null)
        {
            return;
        }

        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || !enemy.IsDead || !_counted.Add(enemy))
            {
                continue;
            }

            Kills++;
            var hit = enemy.EnemyStateMachine.GetState<EnemyDeathState>()?.DamageInfo?.hitPart;
            if (hit != null && hit.Name.Contains("Head", StringComparison.Ordinal))
            {
                Headshots++;
            }
        }
    }
}
