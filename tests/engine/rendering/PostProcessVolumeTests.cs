/*
 * Checks how post-process volumes combine into the one state returned by
 * PostProcessVolume.Evaluate. The constructor's fresh host clears volumes left by other tests;
 * Volume then adds one with a vignette and a panini setting, and its component takes part without
 * further registration. Volumes blend in the order they are made, so the order of the Volume calls
 * matters.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

public class PostProcessVolumeTests
{
    private const float Tolerance = 1e-5f;

    public PostProcessVolumeTests() => TestHost.Create();

    /// <summary>
    /// The colour falls back to black when none is given; smoothness is the same throughout, so no
    /// test here depends on blending it.
    /// </summary>
    private static PostProcessVolume Volume(float weight, float vignette, float panini, Color? colour = null)
    {
        var volume = new GameObject("volume").AddComponent<PostProcessVolume>();
        volume.weight = weight;
        volume.profile.vignette = new Vignette { intensity = vignette, color = colour ?? Color.Black, smoothness = 0.4f };
        volume.profile.panini = new PaniniProjection { distance = panini };
        return volume;
    }

    [Fact]
    public void WithoutVolumesThereIsNoEffect()
    {
        var state = PostProcessVolume.Evaluate();
        Assert.False(state.IsActive);
        Assert.Equal(PostProcessState.None, state);
    }

    /// <summary>
    /// Expected values are weight times setting after clamping: 0.5 × 0.6 = 0.3 in the second row,
    /// while in the last row weight 2 and settings 1.5 and 3 all become 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.8f, 0.5f, 0.8f)]
    [InlineData(0.5f, 0.6f, 1f, 0.3f, 0.5f)]
    [InlineData(0f, 0.6f, 1f, 0f, 0f)]
    [InlineData(2f, 1.5f, 3f, 1f, 1f)] // weights and values are clamped to 0..1
    public void OneVolumeScalesItsEffectsByItsWeight(float weight, float vignette, float panini, float expectedVignette, float expectedPanini)
    {
        Volume(weight, vignette, panini);

        var state = PostProcessVolume.Evaluate();

        Assert.Equal(expectedVignette, state.VignetteIntensity, Tolerance);
        Assert.Equal(expectedPanini, state.PaniniDistance, Tolerance);
        // A single effect above zero is enough to make the state active.
        Assert.Equal(expectedVignette > 0f || expectedPanini > 0f, state.IsActive);
    }

    [Fact]
    public void SwitchedOffSettingsAndVolumesAddNothing()
    {
        var volume = Volume(1f, 0.5f, 0.5f);
        // Settings switch off one by one: the vignette goes while the panini of the same volume
        // stays at 0.5.
        volume.profile.vignette!.enabled = false;
        Assert.Equal(0f, PostProcessVolume.Evaluate().VignetteIntensity);
        Assert.Equal(0.5f, PostProcessVolume.Evaluate().PaniniDistance, Tolerance);

        volume.Enabled = false;
        Assert.False(PostProcessVolume.Evaluate().IsActive);

        volume.Enabled = true;
        // The vignette is still off from above, so removing the panini leaves the enabled volume
        // with nothing to add.
        volume.profile.panini = null;
        Assert.False(PostProcessVolume.Evaluate().IsActive);
    }

    [Fact]
    public void LaterVolumesPullTheEffectsTowardTheirOwnByTheirWeight()
    {
        Volume(1f, 0.2f, 0f, Color.Black);
        Volume(0.5f, 0.6f, 0.4f, Color.White);

        var state = PostProcessVolume.Evaluate();

        // The second volume moves each value half way to its own: 0.2 + (0.6 - 0.2) × 0.5 = 0.4,
        // panini 0 to 0.4 gives 0.2, and black to white gives 0.5.
        Assert.Equal(0.4f, state.VignetteIntensity, Tolerance);
        Assert.Equal(0.2f, state.PaniniDistance, Tolerance);
        Assert.Equal(0.5f, state.VignetteColor.R, Tolerance);
    }

    [Fact]
    public void TheProfileHandsOutItsSettingsByKind()
    {
        var volume = Volume(1f, 0.3f, 0.1f);

        Assert.True(volume.profile.TryGetSettings<Vignette>(out var vignette));
        // The very object is handed out, not a copy, so a change made through it reaches the
        // volume.
        Assert.Same(volume.profile.vignette, vignette);
        Assert.True(volume.profile.TryGetSettings<PaniniProjection>(out var panini));
        Assert.Same(volume.profile.panini, panini);

        volume.profile.panini = null;
        Assert.False(volume.profile.TryGetSettings<PaniniProjection>(out _));
    }
}
