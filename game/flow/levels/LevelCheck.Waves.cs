using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Game.Cameras;
using Skyrail.Game.Enemies;
using Skyrail.Game.Track;

namespace Skyrail.Game.Flow;

// The rules that make every wave of a jump winnable. Seen from the shoulder camera as it frames the wave
// (ShoulderFraming), each enemy stands inside the view, at least 8 % of its height tall with its marker at
// least 3 %, is not hidden by the city's blocks nor behind the rider or its pistol hand (drawn in the view's
// lower right corner, a tenth of the view, held there by the hand itself), and the rider's body covers at
// most a sixth of the view and never its middle, from the end of the trick until its wave shoots the rider, at the
// lowest and the highest speed and for both ends of the landing range. And at the
// highest speed (the shortest flight) the real time from the end of the trick to each wave's shot
// covers what the waves up to it need: the aim coming on or the trigger delay, whichever is longer, the
// delay between waves, and about a second per enemy to tap it.
public static partial class LevelCheck
{
    /// <summary>Real seconds a player needs per enemy: to find it and tap it.</summary>
    public const float SecondsPerEnemy = 1f;

    /// <summary>The rider's slow motion in a jump: the time scale eases to a tenth over a second of real time.</summary>
    public const float RiderSlowness = 10f;

    public const float RiderSlowMoDuration = 1f;

    /// <summary>How far inside the view's edges an enemy must stand, as a fraction of the view.</summary>
    public const float ViewportMargin = 0.03f;

    /// <summary>Heights above an enemy's feet that must be seen: its body and the top of its head.</summary>
    public static readonly float[] EnemyHeights = [1f, 1.75f];

    /// <summary>Least height of an enemy on the screen, as a fraction of the view's height: about 77 px of 960, so that it reads and can be tapped.</summary>
    public const float MinSeenHeight = 0.08f;

    /// <summary>Least height of an enemy's marker on the screen, as a fraction of the view's height.</summary>
    public const float MinMarkerHeight = 0.03f;

    /// <summary>The marker's height, metres (its square turned a quarter), and how far above the head it hangs.</summary>
    public const float MarkerHeightMetres = EnemyTarget.MarkerSide * 1.4142f;

    /// <summary>Most of the view the rider may cover.</summary>
    public const float MaxRiderShare = 1f / 6f;

    /// <summary>The rider's box about its track parent while it flies: half its width and depth, and its height, metres.</summary>
    public static readonly Vector3 RiderBox = new(0.4f, 1.85f, 0.4f);

    private const int ViewSamples = 24;

    /// <summary>The clock of a jump's slow motion.</summary>
    public static SlowMotionClock JumpClock => new(RiderSlowness, RiderSlowMoDuration);

    /// <summary>
    /// Real seconds from take-off to the end of the trick: the shortest and the longest of the rider's
    /// trick animations (a trick plays its own length in real time), the latter with a frame to spare.
    /// </summary>
    public static (float Earliest, float Latest) TrickEnd => (RideDesign.ShortestTrick, RideDesign.LongestTrick + 1f / 30f);

    /// <summary>
    /// The jump from ramp <paramref name="ramp"/> of stage <paramref name="stage"/> as the check plans it, at
    /// <paramref name="speed"/>, landing at <paramref name="percent"/> of the next stage's road.
    /// </summary>
    public static JumpFlight PlanJump(LevelContent content, int stage, int ramp, float percent, float speed)
    {
        var stages = content.Stages;
        var next = stages[stage + 1].road;
        return Flight(stages[stage].ramps[ramp], new Road(stages[stage].road.points), new Road(next.points), next, percent, speed);
    }

    /// <summary>Where enemy <paramref name="enemy"/> of wave <paramref name="wave"/> of ramp <paramref name="ramp"/> of stage <paramref name="stage"/> stands, as the check sees it.</summary>
    public static Vector3 EnemyFeet(LevelContent content, int stage, int ramp, int wave, int enemy) =>
        EnemyFeet(content.Stages[stage].ramps[ramp].miniStages[wave], new Road(content.Stages[stage + 1].road.points), enemy);

    // The wave's holder stands on the road the jump lands on, facing along it turned by its facing; its enemies stand in its frame.
    internal static Vector3 EnemyFeet(MiniStageRecord wave, Road next, int enemy)
    {
        var holder = next.At(wave.holder.distance);
        var level = new Vector3(holder.Forward.X, 0f, holder.Forward.Z);
        var heading = Rotations.LookRotation(level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ, Vector3.UnitY)
            * Rotations.FromEuler(0f, wave.holder.facing, 0f);
        var holderAt = holder.Position + holder.Right * wave.holder.x + Vector3.UnitY * wave.holder.y;
        return holderAt + Vector3.Transform(wave.enemies[enemy], heading);
    }

    /// <summary>Where the rider's track parent leaves a ramp's lip: beside the ramp's centre line where it rode onto it, or on it for a long ramp.</summary>
    internal static Vector3 TakeOffPoint(RampRecord ramp, Road road, out Vector3 forward)
    {
        var (foot, footForward, footRight) = road.At(ramp.distance);
        forward = Vector3.Normalize(new Vector3(footForward.X, 0f, footForward.Z));
        var x = ramp.isLongRamp ? ramp.x : 0f;
        return foot + footRight * x + forward * ramp.length + Vector3.UnitY * (ramp.height + (ramp.yFollowOffset ?? RideDesign.StartingYOffset));
    }

    /// <summary>The jump from <paramref name="ramp"/> at <paramref name="speed"/>, landing at <paramref name="percent"/> of the next road.</summary>
    internal static JumpFlight Flight(RampRecord ramp, Road road, Road next, RoadRecord nextRecord, float percent, float speed)
    {
        var start = TakeOffPoint(ramp, road, out var forward);
        var (landing, landingForward, _) = next.At(percent * next.Length);
        landing += Vector3.UnitY * (nextRecord.yFollowOffset ?? RideDesign.StartingYOffset);
        return JumpFlight.Plan(start, JumpFlight.Yaw(forward), landing, JumpFlight.Yaw(landingForward), speed);
    }

    internal static void CheckWaves(RampRecord ramp, Road road, Road next, RoadRecord nextRecord, Road first, StageTiming timing, string field, List<Problem> problems)
    {
        var range = nextRecord.afterJumpEvaluateVal ?? RideDesign.AfterJumpEvaluatePercentRange;
        Span<float> percents = [range.X, range.Y];
        Span<float> speeds = [RideDesign.SpeedRange.X, RideDesign.SpeedRange.Y];
        var flights = new List<JumpFlight>(4);
        foreach (var speed in speeds)
        {
            foreach (var percent in percents)
            {
                flights.Add(Flight(ramp, road, next, nextRecord, percent, speed));
            }
        }

        // Only the blocks near this jump and its waves can hide anything from it.
        var near = NearBlocks(ramp, next, flights);
        var clock = JumpClock;
        var (trickEarliest, trickLatest) = TrickEnd;
        var needed = 0f;
        for (var k = 0; k < ramp.miniStages.Count; k++)
        {
            var wave = ramp.miniStages[k];
            var wf = $"{field}.miniStages[{k}]";
            if (!(wave.shootPlayerAfterElapsed is >= 0f and <= 1f) || !(wave.holder.distance >= 0f && wave.holder.distance <= next.Length))
            {
                continue;
            }

            // Time: what this wave and those before it need, against the shortest flights.
            needed += (k == 0 ? MathF.Max(timing.delayBeforeEnemiesTriggerRange.Y, RideDesign.ToArmsDuration) : timing.delayBetweenMiniStages + timing.delayBeforeEnemiesTriggerRange.Y)
                + wave.enemies.Count * SecondsPerEnemy;
            foreach (var flight in flights)
            {
                if (flight.Speed < RideDesign.SpeedRange.Y)
                {
                    continue;
                }

                var available = clock.RealSecondsAt(wave.shootPlayerAfterElapsed * flight.AirTime) - trickLatest;
                if (available < needed)
                {
                    problems.Add(new(wf + ".shootPlayerAfterElapsed", $"at {F(flight.Speed)} m/s this wave shoots {F(MathF.Max(0f, available))} s of real time after the trick ends, and the waves up to it need {F(needed)} s (the aim or the trigger delay, the delays between waves and {F(SecondsPerEnemy)} s per enemy): shoot later, or run fewer enemies"));
                    break;
                }
            }

            // Sight: every enemy in the shoulder view and in the open, from the trick's end to the wave's shot.
            for (var e = 0; e < wave.enemies.Count; e++)
            {
                var feet = EnemyFeet(wave, next, e);
                if (Unseen(feet, WaveFeet(wave, next), flights, clock, trickEarliest, wave.shootPlayerAfterElapsed, near) is { } why)
                {
                    problems.Add(new($"{wf}.enemies[{e}]", $"standing at {V(feet)} it {why} between the trick's end and this wave's shot"));
                }
            }
        }
    }

    // The feet of every enemy of the wave.
    private static Vector3[] WaveFeet(MiniStageRecord wave, Road next)
    {
        var feet = new Vector3[Math.Min(wave.enemies.Count, ShoulderFraming.MaxEnemies)];
        for (var e = 0; e < feet.Length; e++)
        {
            feet[e] = EnemyFeet(wave, next, e);
        }

        return feet;
    }

    /// <summary>
    /// The shoulder camera's pose and lens at <paramref name="progress"/> of <paramref name="flight"/>, framing
    /// enemies standing at <paramref name="waveFeet"/>, as the camera frames a wave whose enemies all live.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation, float FieldOfView) FramedPose(JumpFlight flight, float progress, ReadOnlySpan<Vector3> waveFeet)
    {
        var camera = ShoulderView.PositionAt(flight.PositionAt(progress), flight.YawAt(progress));
        var (rotation, fov) = ShoulderFraming.Frame(camera, waveFeet, ShoulderView.FieldOfView, ShoulderView.Aspect);
        return (camera, rotation, fov);
    }

    /// <summary>The rider's box on the screen (min x, min y, max x, max y across the view) seen from the pose.</summary>
    internal static Vector4 RiderOnScreen(JumpFlight flight, float progress, Vector3 camera, Quaternion rotation, float fov)
    {
        var parent = flight.PositionAt(progress);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, flight.YawAt(progress) * Rotations.Deg2Rad);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -RiderBox.X : RiderBox.X, (c & 2) == 0 ? 0f : RiderBox.Y, (c & 4) == 0 ? -RiderBox.Z : RiderBox.Z);
            var v = ShoulderView.ToViewport(camera, rotation, fov, parent + Vector3.Transform(corner, heading));
            if (v.Z <= 0.05f)
            {
                // A corner behind the camera: the rider fills the view.
                return new Vector4(0f, 0f, 1f, 1f);
            }

            lo = Vector2.Min(lo, new Vector2(v.X, v.Y));
            hi = Vector2.Max(hi, new Vector2(v.X, v.Y));
        }

        return new Vector4(lo.X, lo.Y, hi.X, hi.Y);
    }

    // Why an enemy standing at `feet` is not seen from the shoulder camera in some flight, or null when it always is.
    private static string? Unseen(Vector3 feet, Vector3[] waveFeet, List<JumpFlight> flights, SlowMotionClock clock, float trickEnd, float shootAt, List<CityLayout.Block> near)
    {
        foreach (var flight in flights)
        {
            var from = Math.Clamp(clock.GameSecondsAt(trickEnd) / flight.AirTime, 0f, 1f);
            var to = shootAt;
            if (to < from)
            {
                continue;
            }

            for (var s = 0; s <= ViewSamples; s++)
            {
                var progress = from + (to - from) * s / ViewSamples;
                var (camera, rotation, fov) = FramedPose(flight, progress, waveFeet);
                var rider = RiderOnScreen(flight, progress, camera, rotation, fov);
                foreach (var height in EnemyHeights)
                {
                    var point = feet + new Vector3(0f, height, 0f);
                    var v = ShoulderView.ToViewport(camera, rotation, fov, point);
                    if (!(v.Z > 0.5f && v.X >= ViewportMargin && v.X <= 1f - ViewportMargin && v.Y >= ViewportMargin && v.Y <= 1f - ViewportMargin))
                    {
                        return $"leaves the shoulder view (at {F(flight.Speed)} m/s, {F(progress)} of the jump, seen at {F(v.X)}, {F(v.Y)} across the view)";
                    }

                    if (v.X >= rider.X && v.X <= rider.Z && v.Y >= rider.Y && v.Y <= rider.W)
                    {
                        return $"is hidden behind the rider (at {F(flight.Speed)} m/s, {F(progress)} of the jump, seen at {F(v.X)}, {F(v.Y)} across the view)";
                    }

                    var hand = PistolHandView.ScreenBox;
                    if (v.X >= hand.X && v.X <= hand.Z && v.Y >= hand.Y && v.Y <= hand.W)
                    {
                        return $"is hidden behind the rider's pistol hand (at {F(flight.Speed)} m/s, {F(progress)} of the jump, seen at {F(v.X)}, {F(v.Y)} across the view; the hand takes {F(hand.X)}-{F(hand.Z)} across, {F(hand.Y)}-{F(hand.W)} up)";
                    }

                    if (HiddenByBlock(camera, point, near, out var block))
                    {
                        return $"is hidden by the city's block at {V(block.Foot)} (at {F(flight.Speed)} m/s, {F(progress)} of the jump)";
                    }
                }

                var head = feet + new Vector3(0f, EnemyHeights[^1], 0f);
                var seen = ShoulderView.ToViewport(camera, rotation, fov, head).Y - ShoulderView.ToViewport(camera, rotation, fov, feet).Y;
                if (seen < MinSeenHeight)
                {
                    return $"stands too far to be seen ({F(seen * 100f)}% of the view's height, at {F(flight.Speed)} m/s, {F(progress)} of the jump; at least {F(MinSeenHeight * 100f)}%)";
                }

                var marker = seen * MarkerHeightMetres / EnemyHeights[^1];
                if (marker < MinMarkerHeight)
                {
                    return $"has a marker too small to be seen ({F(marker * 100f)}% of the view's height, at {F(flight.Speed)} m/s, {F(progress)} of the jump; at least {F(MinMarkerHeight * 100f)}%)";
                }

                var covered = MathF.Max(0f, MathF.Min(rider.Z, 1f) - MathF.Max(rider.X, 0f)) * MathF.Max(0f, MathF.Min(rider.W, 1f) - MathF.Max(rider.Y, 0f));
                if (covered > MaxRiderShare || (rider.X < 0.5f && rider.Z > 0.5f && rider.Y < 0.5f && rider.W > 0.5f))
                {
                    return $"is framed with the rider covering {F(covered * 100f)}% of the view{(covered > MaxRiderShare ? "" : " and its middle")} (at {F(flight.Speed)} m/s, {F(progress)} of the jump; at most {F(MaxRiderShare * 100f)}%, never the middle)";
                }
            }
        }

        return null;
    }

    // The city's blocks within the box around every flight of the jump (with the camera's offset) and every enemy of its waves.
    private static List<CityLayout.Block> NearBlocks(RampRecord ramp, Road next, List<JumpFlight> flights)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var flight in flights)
        {
            for (var s = 0; s <= 32; s++)
            {
                var p = flight.PositionAt(s / 32f);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }

        var reach = ShoulderView.View.Offset.Length() + 0.5f;
        lo -= new Vector3(reach);
        hi += new Vector3(reach);
        foreach (var wave in ramp.miniStages)
        {
            if (wave.holder.distance >= 0f && wave.holder.distance <= next.Length)
            {
                for (var e = 0; e < wave.enemies.Count; e++)
                {
                    var feet = EnemyFeet(wave, next, e);
                    lo = Vector3.Min(lo, feet);
                    hi = Vector3.Max(hi, feet + new Vector3(0f, EnemyHeights[^1], 0f));
                }
            }
        }

        var near = new List<CityLayout.Block>();
        foreach (var block in CityLayout.Blocks)
        {
            var min = block.Min;
            var max = block.Max;
            if (max.X >= lo.X && min.X <= hi.X && max.Z >= lo.Z && min.Z <= hi.Z && max.Y >= lo.Y && min.Y <= hi.Y)
            {
                near.Add(block);
            }
        }

        return near;
    }

    // Whether the segment from `from` to `to` passes through one of the blocks.
    private static bool HiddenByBlock(Vector3 from, Vector3 to, List<CityLayout.Block> blocks, out CityLayout.Block hit)
    {
        var d = to - from;
        foreach (var block in blocks)
        {
            if (SegmentHitsBox(from, d, block.Min, block.Max))
            {
                hit = block;
                return true;
            }
        }

        hit = default;
        return false;
    }

    private static bool SegmentHitsBox(Vector3 origin, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var dir = d[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var a = (lo - o) / dir;
            var b = (hi - o) / dir;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
