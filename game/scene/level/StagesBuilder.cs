/*
 * Turns the level's stage records into a tree of stages, wave holders and enemies, and fills the
 * components that run them. Each stage keeps its own road, but the waves of its ramps stand on the
 * following road, while their holders remain children of the stage whose ramp triggers them. With
 * three stages, the ramps of stage 0 get waves on road 1, those of stage 1 on road 2, and those of
 * stage 2 get none.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Enemies;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// Builds the stage manager with one stage per road, and for each ramp the waves that a jump from it
/// runs: a holder standing on the road that the jump lands on, with the wave's enemies around it.
/// </summary>
public static class StagesBuilder
{
    /// <summary>
    /// The tracks must come from the same content: stage i reads tracks[i], and ramp j of its
    /// record reads Ramps[j], without a bounds check.
    /// </summary>
    public static StageManager Build(LevelContent content, IReadOnlyList<TrackBuilder.StageTrack> tracks, Transform parent)
    {
        var root = new GameObject("Stages");
        root.Transform.SetParent(parent, false);
        var stages = content.Stages;
        for (var i = 0; i < stages.Count; i++)
        {
            var go = new GameObject($"Stage {i}");
            go.Transform.SetParent(root.Transform, false);
            var stage = go.AddComponent<Stage>();
            stage.roadSpline = tracks[i].Path;
            var next = i + 1 < tracks.Count ? tracks[i + 1] : null;
            var triggers = new List<MiniStageInfoTrigger>();
            for (var j = 0; j < stages[i].ramps.Count; j++)
            {
                var record = stages[i].ramps[j];
                // A ramp with no road after it or no waves gets no trigger, so the list can be
                // shorter than the ramps and its indices need not match theirs. The wave names
                // keep the ramp's own number.
                if (next is null || record.miniStages.Count == 0)
                {
                    continue;
                }

                var trigger = new MiniStageInfoTrigger { triggerRamp = tracks[i].Ramps[j].Transform };
                var waves = new MiniStageInfo[record.miniStages.Count];
                for (var k = 0; k < waves.Length; k++)
                {
                    waves[k] = BuildWave(record.miniStages[k], next.Path, $"Stage {i} Ramp {j} Wave {k}", go.Transform);
                }

                trigger.miniStageInfos = waves;
                triggers.Add(trigger);
            }

            stage.miniStageInfoTriggers = [.. triggers];
        }

        // The manager is added once the stages already stand under the root.
        var manager = root.AddComponent<StageManager>();
        var timing = content.stageTiming;
        manager.delayBeforeStageEndAction = timing.delayBeforeStageEndAction;
        manager.delayBeforeGotShotCam = timing.delayBeforeGotShotCam;
        manager.delayBetweenMiniStages = timing.delayBetweenMiniStages;
        manager.delayBeforeEnemiesTriggerRange = timing.delayBeforeEnemiesTriggerRange;
        return manager;
    }

    private static MiniStageInfo BuildWave(MiniStageRecord record, Engine.Splines.SplinePath road, string name, Transform parent)
    {
        var place = record.holder;
        var frame = TrackSurface.FrameAt(road, place.distance);
        var holder = new GameObject(name);
        holder.Transform.SetParent(parent, false);
        // The facing is a turn in degrees on top of the road's heading: 0 looks along the road,
        // 180 back down it.
        var facing = frame.Heading * Rotations.FromEuler(0f, place.facing, 0f);
        holder.Transform.SetPositionAndRotation(frame.At(place.x, place.y), facing);
        foreach (var at in record.enemies)
        {
            var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, holder.Transform);
            // Enemy places are local to the holder and turn with it: at facing 180, an enemy at
            // (1, 0, 2) stands 1 to the left of the road's heading and 2 back along it.
            enemy.Transform.LocalPosition = at;
            enemy.Transform.LocalRotation = Quaternion.Identity;
        }

        return new MiniStageInfo { shootPlayerAfterElapsed = record.shootPlayerAfterElapsed, miniStageHolder = holder.Transform };
    }
}
