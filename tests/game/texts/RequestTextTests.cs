/*
 * Exercises the request texts, the short on-screen notices that RequestTextManager puts on pooled
 * labels: how they appear, stay, close, get styled and survive a scene reload. Each test starts a
 * headless game run, which steps into the menu, then asks CreateText for a label and checks it
 * before or after stepping frames. Waits count real seconds in frames of 1/60 s, so timings are
 * checked a little before and a little after the expected moment. Pool state is the main evidence:
 * a label is taken while its text shows and free once the showing is over.
 */
using System.Numerics;
using OvrinTemplate;
using Skyrail.Engine.Core;
using Skyrail.Engine.UI;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.UI;
using Skyrail.Game.Texts;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Texts;

public class RequestTextTests
{
    /// <summary>
    /// Builds a new record on each call, so a test may change its record without touching another
    /// showing. The waits below rest on these numbers: 0.5 s of tween plus 4 s of stay make a
    /// showing of 4.5 s.
    /// </summary>
    private static RequestTextInfo Record(string text = "Nice!", float stay = 4f) => new()
    {
        text = text,
        color = new Color(0.2f, 0.6f, 1f),
        tweenDuration = 0.5f,
        stayDuration = stay,
        playY = 640f,
    };

    /// <summary>
    /// True from the moment the label is handed out until it goes back to its pool. A label without
    /// a Poolable fails here with a null reference.
    /// </summary>
    private static bool Taken(RequestText label) => label.GetComponent<Poolable>()!.ImTaken;

    /// <summary>
    /// The same real waits must hold at both time scales. At 0.1 the 4.55 s waited are only about
    /// 0.46 s of game time, so a showing timed by the scaled clock would still be up at the end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void A_showing_scales_in_stays_and_is_back_in_its_pool_after_its_real_time_length(float timeScale)
    {
        var run = GameRun.Start();
        Time.TimeScale = timeScale;

        // No frame is stepped before the next checks, so they see what CreateText itself leaves:
        // parent, place and text set, scale still zero.
        RequestTextManager.CreateText(Record(), out var label);
        Assert.NotNull(label);
        Assert.Same(UIManager.instance!.Transform, label!.Transform.Parent);
        Assert.Equal(new Vector2(0f, 640f), RectTransform.Of(label.GameObject).AnchoredPosition);
        Assert.Equal("Nice!", label.TextLabel.Text);
        Assert.Equal(Vector3.Zero, label.Transform.LocalScale);

        // Half of the 0.5 s tween is enough to reach full scale.
        run.Wait(0.25f);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
        // Now 4.45 s in, just short of the 4.5 s total: the label is still out, but its alpha has
        // already begun to drop.
        run.Wait(4.2f);
        Assert.True(Taken(label));
        Assert.True(label.TextLabel.color.A < 1f);

        // At 4.55 s the end has passed, so the label must be both free and inactive.
        run.Wait(0.1f);
        Assert.False(Taken(label));
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_the_same_text_again_closes_the_first_at_once_and_plays_anew_on_the_freed_label()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record(), out var first);
        run.Wait(1f);
        // Read while the first showing is up; an unchanged count later shows that the second
        // request added no label to the pool.
        var poolSize = first!.GetComponent<Poolable>()!.MyPooler!.pooledObjects.Count;

        RequestTextManager.CreateText(Record(), out var second);

        // Both variables hold one label, so the checks that follow describe the new showing: taken
        // again and back at zero scale.
        Assert.Same(first, second);
        Assert.True(Taken(second!));
        Assert.Equal(Vector3.Zero, second!.Transform.LocalScale);
        Assert.Equal(poolSize, second.GetComponent<Poolable>()!.MyPooler!.pooledObjects.Count);
        run.Wait(0.25f);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Different_texts_show_side_by_side_on_their_own_labels()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record("One"), out var one);
        RequestTextManager.CreateText(Record("Two"), out var two);

        Assert.NotSame(one, two);
        Assert.True(Taken(one!) && Taken(two!));
        Assert.Equal(2, RequestTextManager.Instance!.RequestTexts.Count);
    }

    [Fact]
    public void Closing_mid_stay_fades_out_over_the_close_length_then_calls_back()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record(), out var label);
        run.Wait(1f);
        // Three outcomes are told apart: null means not called yet, true called while the label
        // was still taken, false called after its return. Assert.False also fails on null, so it
        // proves the callback ran.
        var calledWhileTaken = (bool?)null;

        label!.Close(() => calledWhileTaken = Taken(label));
        // Stops 0.05 s before the close length ends; the next wait goes 0.05 s past it.
        run.Wait(label.justCloseDuration - 0.05f);
        Assert.True(Taken(label));
        Assert.Null(calledWhileTaken);

        run.Wait(0.1f);
        Assert.False(Taken(label));
        Assert.False(calledWhileTaken);

        // The old showing is gone: nothing returns the label again once it is handed out anew.
        RequestTextManager.CreateText(Record("Again"), out var again);
        Assert.Same(label, again);
        // Long enough to pass the moment the first showing would have ended by itself, 4.5 s after
        // its start, yet short of the new showing's own 4.5 s.
        run.Wait(4f);
        Assert.True(Taken(label));
    }

    [Fact]
    public void An_instant_close_returns_the_label_at_once_without_the_callback()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record(), out var label);
        run.Wait(1f);
        var called = false;

        label!.Close(() => called = true, instant: true);

        Assert.False(Taken(label));
        // Outlasts the whole 4.5 s showing, so a callback that was merely late would be caught
        // too.
        run.Wait(5f);
        Assert.False(called);
    }

    [Fact]
    public void Closing_by_text_closes_the_first_label_showing_it_and_nothing_else()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record("Keep"), out var keep);
        RequestTextManager.CreateText(Record(RequestTextRecords.NotEnoughCoinsText), out var notice);

        RequestTextManager.CloseSpecificText("Nothing like it");
        Assert.True(Taken(keep!) && Taken(notice!));

        // With true passed, the label is free without a frame being stepped, and it leaves
        // RequestTexts as well.
        RequestTextManager.CloseSpecificText(RequestTextRecords.NotEnoughCoinsText, true);
        Assert.False(Taken(notice!));
        Assert.True(Taken(keep!));
        Assert.Single(RequestTextManager.Instance!.RequestTexts);

        RequestTextManager.CloseAllRequestTexts();
        Assert.False(Taken(keep!));
        Assert.Empty(RequestTextManager.Instance!.RequestTexts);
    }

    [Fact]
    public void Outline_and_underlay_switch_off_at_once_and_take_their_settings_a_frame_later()
    {
        var run = GameRun.Start();
        var record = Record();
        record.outlineOptions = new OutlineOptions { width = 0.3f, color = Color.Red };
        record.underlayOptions = new UnderlayOptions { offsetX = 0.1f, offsetY = -0.5f, dilate = 0.2f, softness = 0.4f, underlayColor = Color.Blue };

        RequestTextManager.CreateText(record, out var label);
        // Held for the whole test, so the later settings must arrive on this same material.
        var m = label!.TextLabel.FontMaterial;
        Assert.True(m.IsKeywordEnabled(TextLabel.OutlineOffKeyword));
        Assert.True(m.IsKeywordEnabled(TextLabel.UnderlayOffKeyword));

        run.Host.Step();
        Assert.True(m.IsKeywordEnabled(TextLabel.OutlineOnKeyword));
        Assert.True(m.IsKeywordEnabled(TextLabel.UnderlayOnKeyword));
        Assert.Equal(Color.Red, m.GetColor(TextLabel.OutlineColorProperty));
        Assert.Equal(0.3f, m.GetFloat(TextLabel.OutlineWidthProperty));
        Assert.Equal(Color.Blue, m.GetColor(TextLabel.UnderlayColorProperty));
        Assert.Equal(new Vector4(0.1f, -0.5f, 0.2f, 0.4f), new Vector4(
            m.GetFloat(TextLabel.UnderlayOffsetXProperty), m.GetFloat(TextLabel.UnderlayOffsetYProperty),
            m.GetFloat(TextLabel.UnderlayDilateProperty), m.GetFloat(TextLabel.UnderlaySoftnessProperty)));
        Assert.True(label.TextLabel.MeshPadding > 0f);

        // A record without options switches both off again on the same label.
        RequestTextManager.CloseAllRequestTexts();
        // No frame follows, so switching off is immediate here too. The material read below
        // belongs to this label only because the pool hands the same one out again.
        RequestTextManager.CreateText(Record(), out var plain);
        Assert.Same(label, plain);
        Assert.True(m.IsKeywordEnabled(TextLabel.OutlineOffKeyword));
        Assert.True(m.IsKeywordEnabled(TextLabel.UnderlayOffKeyword));
    }

    [Fact]
    public void Setters_without_a_colour_darken_the_label_colour()
    {
        var run = GameRun.Start();
        RequestTextManager.CreateText(Record(), out var label);
        // Taken before the setters run, as the expected outline and underlay colours are this one
        // multiplied by the label's darkening factors.
        var colour = label!.TextLabel.color;

        Assert.Same(label.TextLabel, label.SetOutline(0.2f));
        Assert.Same(label.TextLabel, label.SetUnderlay());
        run.Host.Step();

        var m = label.TextLabel.FontMaterial;
        Assert.Equal(colour * label.outlineDarkerPercent, m.GetColor(TextLabel.OutlineColorProperty));
        Assert.Equal(0.2f, m.GetFloat(TextLabel.OutlineWidthProperty));
        Assert.Equal(colour * label.underlayDarkerColorPercent, m.GetColor(TextLabel.UnderlayColorProperty));
        Assert.Equal(FontStyles.Italic, label.SetStyle(FontStyles.Italic).fontStyle);
    }

    [Fact]
    public void A_random_coloured_record_without_colours_borrows_the_managers_and_keeps_them()
    {
        GameRun.Start();
        var manager = RequestTextManager.Instance!;
        var record = new RandomColoredRequestTextInfo { text = "Wow", colorA = 0.5f };

        RequestTextManager.CreateText(record, out var label);

        // The manager's own collection is written into the record, by reference and not as a copy.
        Assert.Same(manager.randomColors, record.randomColors);
        var colour = label!.TextLabel.color;
        Assert.Equal(0.5f, colour.A);
        // The pick is random, so any of the manager's colours will do once its alpha is replaced
        // by the record's 0.5.
        Assert.Contains(manager.randomColors, c => c.WithAlpha(0.5f) == colour);
    }

    [Fact]
    public void The_headshot_text_is_ready_and_the_manager_outlives_a_reload()
    {
        var run = GameRun.Start();
        var manager = RequestTextManager.Instance;

        RequestTextManager.PlayHsText();
        // PlayHsText gives no label back, so the newest one is read from the end of the list.
        var shown = RequestTextManager.Instance!.RequestTexts[^1];
        Assert.Equal("HEADSHOT!", shown.TextLabel.Text);

        GameRun.Manager.RestartLevel();
        // The reload happens at the end of the first frame; the second runs the new scene's start
        // steps.
        run.Host.StepFrames(2);
        Assert.Same(manager, RequestTextManager.Instance);
        RequestTextManager.CreateText(RequestTextRecords.NotEnoughCoins(), out var notice);
        // UIManager.instance is read anew after the reload, so the surviving manager must hang its
        // labels under the current UI.
        Assert.Same(UIManager.instance!.Transform, notice!.Transform.Parent);
        Assert.True(Taken(notice));
    }
}
