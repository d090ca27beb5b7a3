/*
 * Exercises TextLabel from outside: how rich text becomes shown characters and styled runs, when a
 * parse or a new mesh version happens, how material keywords and properties behave, and which
 * setters allocate. Label starts a fresh test host and gives back one label with its text set, and
 * Describe flattens the label's runs into strings that a test can compare at once. The caching
 * tests read ParsedText or Runs first and only then compare ParseCount or MeshVersion, so those
 * reads are part of the checks. The allocation tests warm the label up before they count bytes on
 * the current thread.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.UI;

public class TextLabelTests
{
    /// <summary>
    /// Starts a new host on each call, so a test that needs two labels in one host calls this once
    /// and builds the other label by hand.
    /// </summary>
    private static TextLabel Label(string text)
    {
        TestHost.Create();
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = text;
        return label;
    }

    /// <summary>Each run as "text|colour hex or -|size (absolute, or x scale)|style".</summary>
    private static string[] Describe(TextLabel label)
    {
        // Start and Length of a run index into the parsed text, where tags are already gone, so
        // the pieces are cut from ParsedText and not from Text.
        var plain = label.ParsedText.ToString();
        var runs = label.Runs;
        var result = new string[runs.Length];
        for (var i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            // An alpha tag alone also counts as a colour. A negative Alpha means none was set, and
            // laying the run over white makes alpha #40 come out as #FFFFFF40.
            var color = r.HasColor || r.Alpha >= 0f ? r.ColorFor(Color.White).ToHex() : "-";
            // An absolute size wins over the scale: 50% inside size 50 is reported as 25, while
            // 150% with no absolute size around it stays a scale, x1.5. The invariant culture
            // keeps the decimal point the same on every machine.
            var size = r.Size > 0f ? r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) : "x" + r.SizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture);
            result[i] = $"{plain.Substring(r.Start, r.Length)}|{color}|{size}|{r.Style}";
        }

        return result;
    }

    /// <summary>
    /// The cases fix these rules: a closing tag ends only its own style, so bold can close inside
    /// italic; an inner colour gives way to the outer one when it closes; unknown tags and
    /// unreadable colour values stay visible as text; a stray closing tag vanishes; and text with
    /// nothing to show has no runs at all.
    /// </summary>
    [Theory]
    [InlineData("Level 12", new[] { "Level 12|-|x1|Normal" })]
    [InlineData("a<b>b</b>c", new[] { "a|-|x1|Normal", "b|-|x1|Bold", "c|-|x1|Normal" })]
    [InlineData("<color=#FF000080>red</color> plain", new[] { "red|#FF000080|x1|Normal", " plain|-|x1|Normal" })]
    [InlineData("<color=\"green\">g<color=#00F>b</color>g</color>", new[] { "g|#00FF00FF|x1|Normal", "b|#0000FFFF|x1|Normal", "g|#00FF00FF|x1|Normal" })]
    [InlineData("<size=50>big<size=50%>half</size></size>", new[] { "big|-|50|Normal", "half|-|25|Normal" })]
    [InlineData("<size=150%>x</size>", new[] { "x|-|x1.5|Normal" })]
    [InlineData("<b><i>bi</b>i</i>", new[] { "bi|-|x1|Bold, Italic", "i|-|x1|Italic" })]
    [InlineData("<u>u</u><s>s</s>", new[] { "u|-|x1|Underline", "s|-|x1|Strikethrough" })]
    [InlineData("<alpha=#40>a</alpha>", new[] { "a|#FFFFFF40|x1|Normal" })]
    [InlineData("one<br>two", new[] { "one\ntwo|-|x1|Normal" })]
    [InlineData("1 < 2 <wave>ok</wave> <color=#zz>x", new[] { "1 < 2 <wave>ok</wave> <color=#zz>x|-|x1|Normal" })]
    [InlineData("</b>stray closing", new[] { "stray closing|-|x1|Normal" })]
    [InlineData("<b>", new string[0])]
    [InlineData("", new string[0])]
    public void RichTextSplitsIntoShownTextAndStyledRuns(string text, string[] expected)
    {
        Assert.Equal(expected, Describe(Label(text)));
    }

    [Fact]
    public void WithRichTextOffTagsAreShownAsTheyStand()
    {
        var label = Label("<b>x</b>");
        // Only the switch changes here, Text is not assigned again, so flipping richText must
        // itself make the old parse result stale.
        label.richText = false;
        Assert.Equal("<b>x</b>", label.ParsedText.ToString());
        label.richText = true;
        Assert.Equal("x", label.ParsedText.ToString());
    }

    [Fact]
    public void UnchangedTextIsNotParsedAgain()
    {
        var label = Label("<color=red>Level</color> 3");
        // Reading the runs makes sure the first parse is done before the counters are noted.
        _ = label.Runs;
        var parses = label.ParseCount;
        var version = label.MeshVersion;
        // A new string object with equal characters, so the label has to compare contents; a
        // reference check would parse again.
        label.Text = new string("<color=red>Level</color> 3".AsSpan());
        _ = label.Runs;
        _ = label.ParsedText;
        Assert.Equal(parses, label.ParseCount);
        Assert.Equal(version, label.MeshVersion);

        label.Text = "<color=red>Level</color> 4";
        Assert.Equal("Level 4", label.ParsedText.ToString());
        Assert.Equal(parses + 1, label.ParseCount);

        // Forcing counts as a parse even though the text is the same as before.
        label.ForceMeshUpdate(forceTextReparsing: true);
        Assert.Equal(parses + 2, label.ParseCount);
    }

    /// <summary>
    /// The on and off keywords of one effect form a pair: enabling either clears the other,
    /// whichever came first. Disabling one does not enable its partner, so both can be off
    /// together.
    /// </summary>
    [Fact]
    public void OnAndOffKeywordsOfAnEffectExcludeEachOther()
    {
        var m = Label("x").FontMaterial;
        Assert.False(m.IsKeywordEnabled(TextLabel.OutlineOnKeyword));

        // The order the floating texts use: off at once, then next frame the property and the on keyword.
        m.EnableKeyword(TextLabel.OutlineOffKeyword);
        m.SetColor(TextLabel.OutlineColorProperty, Color.Red);
        m.EnableKeyword(TextLabel.OutlineOnKeyword);
        m.SetFloat(TextLabel.OutlineWidthProperty, 0.35f);
        Assert.True(m.IsKeywordEnabled(TextLabel.OutlineOnKeyword));
        Assert.False(m.IsKeywordEnabled(TextLabel.OutlineOffKeyword));
        Assert.Equal(0.35f, m.GetFloat(TextLabel.OutlineWidthProperty));
        Assert.Equal(Color.Red, m.GetColor(TextLabel.OutlineColorProperty));

        // A later showing without an outline switches it off; the underlay pair is independent.
        m.EnableKeyword(TextLabel.UnderlayOnKeyword);
        m.EnableKeyword(TextLabel.OutlineOffKeyword);
        Assert.False(m.IsKeywordEnabled(TextLabel.OutlineOnKeyword));
        Assert.True(m.IsKeywordEnabled(TextLabel.UnderlayOnKeyword));
        m.DisableKeyword(TextLabel.UnderlayOnKeyword);
        Assert.False(m.IsKeywordEnabled(TextLabel.UnderlayOnKeyword));
        Assert.False(m.IsKeywordEnabled(TextLabel.UnderlayOffKeyword));
    }

    [Fact]
    public void EachLabelOwnsItsMaterialAndClonesAreIndependent()
    {
        var a = Label("a");
        // Built directly because Label would start another host.
        var b = new GameObject("b").AddComponent<TextLabel>();
        Assert.NotSame(a.FontMaterial, b.FontMaterial);
        // Setting a width above zero also enables the outline keyword, which is why IsOutlineOn
        // turns true without a separate call.
        a.OutlineWidth = 0.5f;
        Assert.True(a.IsOutlineOn);
        Assert.False(b.IsOutlineOn);
        Assert.Equal(0f, b.OutlineWidth);

        var copy = a.FontMaterial.Clone();
        copy.EnableKeyword(TextLabel.OutlineOffKeyword);
        copy.SetFloat(TextLabel.OutlineWidthProperty, 0.1f);
        Assert.True(a.IsOutlineOn);
        Assert.Equal(0.5f, a.OutlineWidth);
        Assert.False(copy.IsKeywordEnabled(TextLabel.OutlineOnKeyword));
    }

    /// <summary>
    /// Padding follows the largest effect that is switched on, not the sum. With outline 0.3 and
    /// underlay 0.75 (offset without its sign) + 0.25 + 0.1 = 1.1, the result is 1.1 and not 1.4.
    /// </summary>
    [Fact]
    public void MeshPaddingCoversTheEffectsThatAreOn()
    {
        var label = Label("x");
        Assert.Equal(0f, label.MeshPadding);
        label.OutlineWidth = 0.3f;
        Assert.Equal(0.3f, label.MeshPadding, 5);

        var m = label.FontMaterial;
        m.SetFloat(TextLabel.UnderlayOffsetYProperty, -0.75f);
        m.SetFloat(TextLabel.UnderlayDilateProperty, 0.25f);
        m.SetFloat(TextLabel.UnderlaySoftnessProperty, 0.1f);
        // The values went straight to the material, past the label's own setters, so the padding
        // is recomputed by hand. It stays 0.3 because the underlay keyword is still off.
        label.UpdateMeshPadding();
        Assert.Equal(0.3f, label.MeshPadding, 5);
        m.EnableKeyword(TextLabel.UnderlayOnKeyword);
        label.UpdateMeshPadding();
        Assert.Equal(1.1f, label.MeshPadding, 5);

        // A width of zero switches the outline keyword off again.
        label.OutlineWidth = 0f;
        Assert.False(label.IsOutlineOn);
    }

    [Theory]
    [InlineData("", 0L, "0")]
    [InlineData("<b>12</b>", 12L, "12")]
    [InlineData("12", -4031L, "-4031")]
    [InlineData("x", long.MaxValue, "9223372036854775807")]
    public void A_number_set_as_an_integer_shows_its_digits_and_reads_back_as_text(string before, long value, string shown)
    {
        var label = Label(before);
        label.SetInteger(value);

        Assert.Equal(shown, label.ParsedText.ToString());
        Assert.Equal([$"{shown}|-|x1|Normal"], Describe(label));
        Assert.Equal(shown, label.Text);

        // Setting the same number or the same text again changes nothing that is drawn.
        var version = label.MeshVersion;
        // Both routes to the same content, as a number and as a string, must be seen as no change.
        label.SetInteger(value);
        label.Text = shown;
        Assert.Equal(version, label.MeshVersion);
        // A label that last showed an integer must still parse tags in the next string.
        label.Text = "<i>7</i>";
        Assert.Equal("7", label.ParsedText.ToString());
    }

    [Fact]
    public void A_counter_written_as_integers_makes_no_string_per_change()
    {
        var label = Label("0");
        // Warm-up: one-time allocations happen here, outside the count. It reaches only three
        // digits (199) while the measured loop goes up to five, so longer numbers must fit without
        // new storage.
        for (var i = 0; i < 200; i++)
        {
            label.SetInteger(i);
            _ = label.ParsedText;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            label.SetInteger(i * 37L);
            _ = label.ParsedText;
            _ = label.Runs;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last value is 999 * 37 = 36963. Text is read only after the byte count is taken, so
        // any string made for it is not counted.
        Assert.Equal("36963", label.Text);
    }

    [Fact]
    public void Text_set_from_characters_grows_its_buffer_once_then_changes_without_allocating()
    {
        var label = Label("<b>old</b>");
        var buffer = new char[300];
        Array.Fill(buffer, 'a');
        // This is the longest content of the test, so the label's storage reaches its full size
        // here.
        label.SetCharacters(buffer);
        Assert.Equal(300, label.ParsedText.Length);

        // The same characters again draw nothing new; a tag in them is read as the text's own.
        var version = label.MeshVersion;
        label.SetCharacters(buffer);
        Assert.Equal(version, label.MeshVersion);
        label.SetCharacters("<b>bold</b> 1");
        Assert.Equal("bold 1", label.ParsedText.ToString());
        Assert.Equal("<b>bold</b> 1", label.Text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            buffer[i % 300] = (char)('a' + i % 26);
            // Lengths run from 100 to 299, below the 300 characters already held, and both length
            // and content change from pass to pass, so the label cannot skip the work as
            // unchanged.
            label.SetCharacters(buffer.AsSpan(0, 100 + i % 200));
            _ = label.ParsedText;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
