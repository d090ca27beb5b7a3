using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>The screen effects of one frame, after every enabled volume has been blended in.</summary>
public readonly record struct PostProcessState(float VignetteIntensity, Color VignetteColor, float VignetteSmoothness, float PaniniDistance)
{
    /// <summary>No effect: the full-screen pass can be skipped.</summary>
    public static PostProcessState None => new(0f, Color.Black, 0.4f, 0f);

    public bool IsActive => VignetteIntensity > 1e-4f || PaniniDistance > 1e-4f;
}
