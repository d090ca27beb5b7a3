using System.Text.Json.Serialization;
using Skyrail.Engine.Resources;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Flow;

/// <summary>
/// What a level record puts in the scene: for now one straight road along +Z from the origin. The
/// scene code turns it into the template the game manager copies (<see cref="Template"/>).
/// </summary>
public sealed class LevelContent
{
    public const float DefaultRoadLength = 240f;
    public const float DefaultRoadWidth = 8f;

    /// <summary>Metres of road from the start (at the origin) to the finish.</summary>
    public float roadLength = DefaultRoadLength;

    /// <summary>Metres across the road.</summary>
    public float roadWidth = DefaultRoadWidth;

    private Template? _template;

    /// <summary>The template built from this content (made once, on first use).</summary>
    [JsonIgnore]
    public Template Template => _template ??= Scene.Level.LevelTemplate.Create(this);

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
    }
}
