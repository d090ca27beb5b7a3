using System.Numerics;
using System.Text.Json.Serialization;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// What a level record puts in the scene, as plain data: its stages in riding order (each a road with
/// its ramps, waves, lanes, obstacles and places) and the stage manager's timing. A record without
/// stages is one straight road along +Z from the origin, <see cref="roadLength"/> metres long. The scene
/// builder reads this and builds each section; nothing here knows how.
/// </summary>
public sealed class LevelContent
{
    public const float DefaultRoadLength = 240f;
    public const float DefaultRoadWidth = 8f;

    /// <summary>The stages in riding order; absent for a record of one straight road.</summary>
    [Skyrail.Engine.Resources.MaxEntries(LevelLimits.Stages)]
    public List<StageRecord>? stages;

    public StageTiming stageTiming = new();

    /// <summary>Metres of the one straight road of a record without stages.</summary>
    public float roadLength = DefaultRoadLength;

    /// <summary>Metres across that road.</summary>
    public float roadWidth = DefaultRoadWidth;

    private List<StageRecord>? _plainRoad;

    /// <summary>The stages to build: the record's own (none is a fault the level check reports), or the one straight road of a record without the list.</summary>
    [JsonIgnore]
    public IReadOnlyList<StageRecord> Stages
    {
        get
        {
            if (stages is not null)
            {
                return stages;
            }

            return _plainRoad ??=
            [
                new StageRecord { road = new RoadRecord { points = [Vector3.Zero, new Vector3(0f, 0f, roadLength)], width = roadWidth } },
            ];
        }
    }

    internal void Validate(string field, RecordErrors errors)
    {
        if (!(roadLength >= 10f && roadLength <= 2000f))
        {
            errors.Add(field + "." + nameof(roadLength), $"{roadLength} is outside 10..2000 metres; using {DefaultRoadLength}");
            roadLength = DefaultRoadLength;
        }

        if (!(roadWidth >= 2f && roadWidth <= 40f))
        {
            errors.Add(field + "." + nameof(roadWidth), $"{roadWidth} is outside 2..40 metres; using {DefaultRoadWidth}");
            roadWidth = DefaultRoadWidth;
        }

        stageTiming ??= new StageTiming();
        _plainRoad = null;
    }
}
