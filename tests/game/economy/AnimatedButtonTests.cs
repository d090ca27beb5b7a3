/*
 * Exercises the button that scales in, scales out and pulses when clicked. `Make` builds a canvas
 * with one centred button and steps the host once, so the button has begun its starting behaviour
 * when a test receives it. `Click` sends a scripted tap to the screen centre, and the tests then
 * step the shared host and read the x scale, `IsOpen` and `canInteract`.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Game.Economy;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Game.Economy.AnimatedButton;

namespace Skyrail.Tests.Game.Economy;

public class AnimatedButtonTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case inherits another's
    /// host.
    /// </summary>
    private readonly Host _host = TestHost.Create();

    private AnimatedButton Make(StartingBehaviour start = StartingBehaviour.StartOpen, bool noInteractAfterClicked = true)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        RectTransform.Of(canvas).StretchToParent();
        var go = new GameObject("Button");
        go.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(go);
        // Centred anchors put the button under the point that `Click` taps.
        rect.SetAnchors(new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(300f, 200f);
        go.AddComponent<Image>();
        var button = go.AddComponent<AnimatedButton>();
        // These fields must be set before the step below, which runs the starting behaviour.
        button.startingBehaviour = start;
        button.noInteractAfterClicked = noInteractAfterClicked;
        _host.Step();
        return button;
    }

    private void Click()
    {
        ScriptedTouches.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        _host.StepFrames(2);
    }

    private float Scale(AnimatedButton b) => b.Transform.LocalScale.X;

    [Theory]
    [InlineData(StartingBehaviour.StartOpen, 1f, false)]
    [InlineData(StartingBehaviour.StartClosed, 0f, false)]
    [InlineData(StartingBehaviour.StartClosedThenOpen, 1f, true)]
    public void Each_starting_behaviour_leaves_the_element_as_it_says(StartingBehaviour start, float scale, bool open)
    {
        var button = Make(start);
        _host.StepSeconds(0.3f, 1f / 60f);
        Assert.Equal(scale, Scale(button), 3);
        // A button that starts open stands at full scale yet reads as not open: `IsOpen` becomes
        // true through opening, not through being visible.
        Assert.Equal(open, button.IsOpen);
        Assert.True(button.canInteract);
    }

    [Fact]
    public void A_button_that_starts_open_ignores_close_until_it_has_been_opened_once()
    {
        var button = Make();
        button.Close();
        button.Close(instant: true);
        Assert.Equal(1f, Scale(button));

        button.Open();
        // Opening drops the scale to 0 at once, even from full size, and then grows it back.
        Assert.Equal(0f, Scale(button));
        _host.StepSeconds(0.3f, 1f / 60f);
        Assert.Equal(1f, Scale(button), 3);

        button.Close();
        // Interaction ends as soon as Close is called, not when the shrink is over.
        Assert.False(button.canInteract);
        _host.StepSeconds(0.3f, 1f / 60f);
        Assert.Equal(0f, Scale(button), 3);
        Assert.False(button.IsOpen);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_click_raises_the_notification_and_pulses_in_real_time_and_may_end_interaction(bool noInteract, int raised)
    {
        var button = Make(noInteractAfterClicked: noInteract);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // At this time scale the 0.2 seconds stepped below are only 0.02 seconds of game time, so
        // a pulse that is over by then must run on real time.
        Time.TimeScale = 0.1f;

        Click();
        Assert.Equal(1, clicks);
        Assert.True(Scale(button) < 1f);
        Assert.True(Scale(button) >= button.clickedScaleTo - 1e-4f);
        _host.StepSeconds(0.2f, 1f / 60f);
        Assert.Equal(1f, Scale(button), 3);

        // If the first click ended interaction, this one must not raise the notification and the
        // count stays at 1; otherwise it reaches 2.
        Click();
        Assert.Equal(raised, clicks);
        Assert.Equal(!noInteract, button.canInteract);
    }

    [Fact]
    public void A_pulse_asked_for_while_the_element_scales_in_leaves_the_scale_in_alone()
    {
        var button = Make(StartingBehaviour.StartClosedThenOpen);
        Assert.True(button.ScaleTween.IsPlaying());
        var scaling = button.ScaleTween;

        button.ClickedTween();
        // The same tween must still be in charge. A pulse that replaced it would cut the opening
        // short and could leave the button below full scale.
        Assert.Equal(scaling, button.ScaleTween);
        _host.StepSeconds(0.3f, 1f / 60f);
        Assert.Equal(1f, Scale(button), 3);
        Assert.True(button.canInteract);
    }
}
