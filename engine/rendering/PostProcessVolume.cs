using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// Screen effects for the whole view: a profile with a vignette and a panini projection, blended in
/// by <see cref="weight"/>. The drawing backend applies the result as one full-screen pass.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    /// <summary>0 (no effect) to 1 (the profile's values as they are).</summary>
    public float weight = 1f;

    public PostProcessProfile profile = new();

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);

    protected override void OnDestroy() => RenderRegistry.Remove(this);

    /// <summary>
    /// The effects of this frame: starting from none, each enabled volume in the order they were
    /// enabled pulls every value of its enabled settings toward its own by its weight (0..1).
    /// </summary>
    public static PostProcessState Evaluate()
    {
        var intensity = 0f;
        var colour = Color.Black;
        var smoothness = PostProcessState.None.VignetteSmoothness;
        var distance = 0f;
        var volumes = RenderRegistry.Volumes;
        for (var i = 0; i < volumes.Length; i++)
        {
            var volume = volumes[i];
            var w = Math.Clamp(volume.weight, 0f, 1f);
            var p = volume.profile;
            if (w <= 0f || p is null)
            {
                continue;
            }

            if (p.vignette is { enabled: true } v)
            {
                intensity += (Math.Clamp(v.intensity, 0f, 1f) - intensity) * w;
                colour = Color.Lerp(colour, v.color, w);
                smoothness += (Math.Clamp(v.smoothness, 0.01f, 1f) - smoothness) * w;
            }

            if (p.panini is { enabled: true } pan)
            {
                distance += (Math.Clamp(pan.distance, 0f, 1f) - distance) * w;
            }
        }

        return new PostProcessState(intensity, colour, smoothness, distance);
    }
}
