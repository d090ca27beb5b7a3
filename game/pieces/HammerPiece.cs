using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Automation;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Level;
using static Skyrail.Game.Flow.LevelCheck;

namespace Skyrail.Game.Pieces;

/// <summary>
/// A swinging hammer ("hammers"): a beam across the road from edge to edge, and under it an arm whose
/// head swings from side to side. The head is tagged "Obstacle", so touching it makes the rider fall as a
/// barrier does; the autoplay keeps off the whole stretch it sweeps. Its rules: it hangs over its road and
/// swings in a sane time; the stretch it sweeps closes the road as a barrier's width does, so at every
/// moment of the swing the road keeps the rider a way through, the pieces beside it included. The map
/// shows the stretch it sweeps as a barrier.
/// </summary>
public sealed class HammerPiece : LevelPiece
{
    public const float ArmLength = 4.2f;
    public const float PivotHeight = 4.9f;

    /// <summary>Degrees the arm swings to either side of hanging straight.</summary>
    public const float SwingDegrees = 28f;

    public static readonly Vector3 HeadSize = new(0.9f, 0.8f, 0.6f);
    public const float MinPeriod = 1.5f;
    public const float MaxPeriod = 8f;

    private static readonly Color Red = new(0.9f, 0.16f, 0.14f);
    private static readonly Color Steel = new(0.34f, 0.34f, 0.4f);

    /// <summary>How far across the road the head's middle is from the pivot at <paramref name="angle"/> degrees.</summary>
    public static float HeadOffset(float angle) => ArmLength * MathF.Sin(angle * Rotations.Deg2Rad);

    /// <summary>Metres to either side of the pivot that the head reaches.</summary>
    public static float Reach => HeadOffset(SwingDegrees) + HeadSize.X * 0.5f;

    /// <summary>The arm's angle, degrees, at <paramref name="seconds"/> of scaled time for a hammer of <paramref name="period"/> and <paramref name="phase"/>.</summary>
    public static float AngleAt(double seconds, float period, float phase) =>
        SwingDegrees * MathF.Sin(2f * MathF.PI * (float)((seconds / period + phase) % 1.0));

    public override string Field => "hammers";

    public override int CountIn(StageRecord stage) => stage.hammers.Count;

    public override void Check(PieceStage stage, List<Problem> problems)
    {
        for (var j = 0; j < stage.Record.hammers.Count; j++)
        {
            var h = stage.Record.hammers[j];
            var hf = $"{stage.Field}.hammers[{j}]";
            if (!Hangs(h, stage))
            {
                problems.Add(new(hf, $"a hammer at {F(h.distance)} m and x {F(h.x)} must hang over its road ({F(stage.Road.Length)} m long, {F(stage.Record.road.width)} m wide)"));
            }
            else if (!(h.period is >= MinPeriod and <= MaxPeriod) || !(h.phase is >= 0f and <= 1f))
            {
                problems.Add(new(hf, $"a swing of {F(h.period)} s from {F(h.phase)} of the way: the period must lie within {F(MinPeriod)}..{F(MaxPeriod)} s and the phase within 0..1"));
            }
        }
    }

    public override void AddBlocked(PieceStage stage, List<Blocked> blocked)
    {
        // The head closes its whole swing, so the road keeps a way through at every moment of it,
        // the pieces beside it included, and no pass depends on timing the swing.
        for (var j = 0; j < stage.Record.hammers.Count; j++)
        {
            var h = stage.Record.hammers[j];
            if (Hangs(h, stage))
            {
                blocked.Add(new($"{stage.Field}.hammers[{j}]", Field, h.distance, h.x - Reach - RiderHalfWidth, h.x + Reach + RiderHalfWidth));
            }
        }
    }

    private static bool Hangs(HammerRecord h, PieceStage stage) =>
        h.distance >= 0f && h.distance <= stage.Road.Length && MathF.Abs(h.x) <= stage.Record.road.width * 0.5f;

    public override void Map(PieceStage stage, LevelMap map)
    {
        for (var j = 0; j < stage.Record.hammers.Count; j++)
        {
            var h = stage.Record.hammers[j];
            if (LevelMap.Finite(h.distance, h.x))
            {
                var (at, _, right) = stage.Road.At(h.distance);
                map.Bars.Add(new LevelMap.Bar(MapStyle.Barrier, stage.Index, j, at + right * (h.x - Reach), at + right * (h.x + Reach), PivotHeight));
            }
        }
    }

    public override void Build(PieceSite site)
    {
        var steel = new Material("Hammer Steel") { Color = Steel };
        var red = new Material("Hammer Head") { Color = Red };
        var half = site.Record.road.width * 0.5f;
        for (var j = 0; j < site.Record.hammers.Count; j++)
        {
            var record = site.Record.hammers[j];
            var f = TrackSurface.FrameAt(site.Road, record.distance);
            var go = new GameObject($"{site.Name} Hammer {j}");
            go.Transform.SetParent(site.Root, false);
            go.Transform.SetPositionAndRotation(f.At(record.x, 0f), f.Heading);

            // Posts at the road's edges and the beam between them, over the pivot.
            var left = -half - record.x;
            var right = half - record.x;
            AddBox(go.Transform, "Post Left", new Vector3(0.2f, PivotHeight + 0.2f, 0.2f), new Vector3(left, (PivotHeight + 0.2f) * 0.5f, 0f), steel);
            AddBox(go.Transform, "Post Right", new Vector3(0.2f, PivotHeight + 0.2f, 0.2f), new Vector3(right, (PivotHeight + 0.2f) * 0.5f, 0f), steel);
            AddBox(go.Transform, "Beam", new Vector3(right - left + 0.2f, 0.25f, 0.3f), new Vector3((left + right) * 0.5f, PivotHeight + 0.1f, 0f), steel);

            var arm = new GameObject("Arm");
            arm.Transform.SetParent(go.Transform, false);
            arm.Transform.LocalPosition = new Vector3(0f, PivotHeight, 0f);
            AddBox(arm.Transform, "Rod", new Vector3(0.12f, ArmLength, 0.12f), new Vector3(0f, -ArmLength * 0.5f, 0f), steel);
            var head = AddBox(arm.Transform, "Head", HeadSize, new Vector3(0f, -ArmLength, 0f), red);
            head.Tag = PlayerAgent.ObstacleTag;
            var trigger = head.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = HeadSize;

            var swing = go.AddComponent<Swing>();
            swing.arm = arm.Transform;
            swing.period = record.period;
            swing.phase = record.phase;
        }
    }

    private static GameObject AddBox(Transform parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var renderer = TrackBuilder.AddRenderer(parent, name, Mesh.CreateBox(size), material);
        renderer.Transform.LocalPosition = at;
        return renderer.GameObject;
    }

    /// <summary>Swings the arm in scaled time (slow motion slows it), and tells the steering hand the stretch the head sweeps.</summary>
    public sealed class Swing : Behaviour, ISweepsAcross
    {
        public Transform? arm;
        public float period = 3f;
        public float phase;

        public Vector3 SweepCentre => Transform.Position;

        public float SweepHalfWidth => Reach;

        protected override void OnStart() => OnUpdate();

        protected override void OnUpdate()
        {
            if (arm != null && period > 0f)
            {
                arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleAt(Time.ScaledTime, period, phase) * Rotations.Deg2Rad);
            }
        }
    }
}
