/*
 * Checks that an ease selection returns either a standard ease or a custom curve, as its option
 * says, and that the constructor used sets that option.
 */
using OvrinTemplate.Extensions;
using Skyrail.Engine.Tweening;
using Xunit;

namespace Skyrail.Tests.Kit;

public class EaseSelectionTests
{
    [Fact]
    public void ConstructorsPickTheOptionAndGetEaseReturnsTheChosenField()
    {
        var standard = new EaseSelection(Ease.OutBack);
        Assert.Equal(EaseOptions.StandardEases, standard.easeOption);
        Assert.Equal(Ease.OutBack, standard.GetEase());

        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var custom = new EaseSelection(curve);
        Assert.Equal(EaseOptions.CustomAnimationCurve, custom.easeOption);
        Assert.Same(curve, custom.GetEase());

        // The option decides, whatever the other field holds.
        custom.ease = Ease.InBounce;
        Assert.Same(curve, custom.GetEase());
        standard.animationCurve = curve;
        Assert.Equal(Ease.OutBack, standard.GetEase());
    }

    [Fact]
    public void OptionsKeepTheirStoredNumbers()
    {
        // The numbers are pinned because a stored value carries only the number; reordering the
        // members would silently turn saved curves into standard eases and the other way round.
        Assert.Equal(0, (int)EaseOptions.StandardEases);
        Assert.Equal(1, (int)EaseOptions.CustomAnimationCurve);
    }
}
