using System.Numerics;
using System.Runtime.InteropServices;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.UI;

/// <summary>
/// A rich-text label drawn from a distance-field font, so it stays sharp at every size. The text is parsed
/// (see <see cref="RichTextParser"/>) only when it changes. Outline and underlay (a drop shadow) are
/// settings of the label's own <see cref="FontMaterial"/>: the float properties "_OutlineWidth",
/// "_UnderlayOffsetX", "_UnderlayOffsetY", "_UnderlayDilate", "_UnderlaySoftness" and "_FaceDilate", the
/// colours "_OutlineColor" and "_UnderlayColor", and the keywords "OUTLINE_ON"/"OUTLINE_OFF" and
/// "UNDERLAY_ON"/"UNDERLAY_OFF" (each pair exclusive: enabling one disables the other). An effect is drawn
/// while its _ON keyword is enabled. Widths, offsets, dilation and softness are in units of the font's
/// distance range (1 is the full range; the drawn effect is clamped to what the font atlas holds).
/// </summary>
public sealed class TextLabel : Graphic
{
    public const string OutlineOnKeyword = "OUTLINE_ON";
    public const string OutlineOffKeyword = "OUTLINE_OFF";
    public const string UnderlayOnKeyword = "UNDERLAY_ON";
    public const string UnderlayOffKeyword = "UNDERLAY_OFF";
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";
    public const string UnderlayColorProperty = "_UnderlayColor";
    public const string UnderlayOffsetXProperty = "_UnderlayOffsetX";
    public const string UnderlayOffsetYProperty = "_UnderlayOffsetY";
    public const string UnderlayDilateProperty = "_UnderlayDilate";
    public const string UnderlaySoftnessProperty = "_UnderlaySoftness";
    public const string FaceDilateProperty = "_FaceDilate";

    /// <summary>Font size in canvas units (the height of one line of the font).</summary>
    public float fontSize = 36f;

    public FontStyles fontStyle = FontStyles.Normal;

    /// <summary>Where the text block sits in the label's rectangle.</summary>
    public Alignment alignment = Alignment.TopLeft;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool enableWordWrapping = true;

    /// <summary>Read rich-text tags; when off, tags are shown as they stand.</summary>
    public bool richText = true;

    /// <summary>Extra gap between lines, in units of the font size (0.1 adds a tenth of a line).</summary>
    public float lineSpacing;

    private string _text = "";

    // Text set through SetInteger or SetCharacters: its characters stand here and the text string is made only when read.
    private char[] _digits = new char[20];
    private int _digitsLength;
    private bool _textIsDigits;
    private bool _parsed;
    private bool _parsedRichText;
    private char[] _plain = new char[16];
    private int _plainLength;
    private readonly List<TextRun> _runs = new(2);

    public TextLabel()
    {
        FontMaterial = new UIMaterial("text label");
        FontMaterial.DeclareExclusiveKeywords(OutlineOnKeyword, OutlineOffKeyword);
        FontMaterial.DeclareExclusiveKeywords(UnderlayOnKeyword, UnderlayOffKeyword);
        FontMaterial.SetColor(OutlineColorProperty, Color.Black);
        FontMaterial.SetFloat(OutlineWidthProperty, 0f);
        FontMaterial.SetColor(UnderlayColorProperty, new Color(0f, 0f, 0f, 0.5f));
        FontMaterial.SetFloat(UnderlayOffsetXProperty, 0f);
        FontMaterial.SetFloat(UnderlayOffsetYProperty, 0f);
        FontMaterial.SetFloat(UnderlayDilateProperty, 0f);
        FontMaterial.SetFloat(UnderlaySoftnessProperty, 0f);
        FontMaterial.SetFloat(FaceDilateProperty, 0f);
        UpdateMeshPadding();
    }

    /// <summary>The text, with rich-text tags. Setting the same text again costs nothing.</summary>
    public string Text
    {
        get
        {
            if (_textIsDigits)
            {
                _text = new string(_digits, 0, _digitsLength);
                _textIsDigits = false;
            }

            return _text;
        }
        set
        {
            value ??= "";
            if (_textIsDigits ? value.AsSpan().SequenceEqual(_digits.AsSpan(0, _digitsLength)) : string.Equals(value, _text, StringComparison.Ordinal))
            {
                return;
            }

            _text = value;
            _textIsDigits = false;
            _parsed = false;
            MeshVersion++;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> as a plain decimal integer without making a string: a counter can
    /// change every frame for nothing. <see cref="Text"/> reads it back (making its string when read).
    /// </summary>
    public void SetInteger(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        SetCharacters(digits[..length]);
    }

    /// <summary>
    /// Shows <paramref name="text"/> (with rich-text tags, as <see cref="Text"/>) without making a string: a
    /// readout can change every frame for nothing once its buffer has grown to the longest text.
    /// <see cref="Text"/> reads it back (making its string when read).
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> text)
    {
        if (_textIsDigits ? text.SequenceEqual(_digits.AsSpan(0, _digitsLength)) : text.SequenceEqual(_text))
        {
            return;
        }

        if (_digits.Length < text.Length)
        {
            _digits = new char[Math.Max(text.Length, _digits.Length * 2)];
        }

        text.CopyTo(_digits);
        _digitsLength = text.Length;
        _textIsDigits = true;
        _parsed = false;
        MeshVersion++;
    }

    /// <summary>The label's own material (never shared with another label).</summary>
    public UIMaterial FontMaterial { get; }

    /// <summary>How far, in units of the font's distance range, the drawn effects reach beyond the glyphs.</summary>
    public float MeshPadding { get; private set; }

    /// <summary>Increases whenever the text or its drawing must be rebuilt.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>How many times the text has been parsed (a check that unchanged text is not parsed again).</summary>
    public int ParseCount { get; private set; }

    /// <summary>The shown characters: the text without its tags.</summary>
    public ReadOnlySpan<char> ParsedText
    {
        get
        {
            EnsureParsed();
            return _plain.AsSpan(0, _plainLength);
        }
    }

    /// <summary>The runs of one style that make up <see cref="ParsedText"/>, in order.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return CollectionsMarshal.AsSpan(_runs);
        }
    }

    public bool IsOutlineOn => FontMaterial.IsKeywordEnabled(OutlineOnKeyword);

    public bool IsUnderlayOn => FontMaterial.IsKeywordEnabled(UnderlayOnKeyword);

    /// <summary>Outline width; a width above 0 switches the outline on, 0 switches it off.</summary>
    public float OutlineWidth
    {
        get => FontMaterial.GetFloat(OutlineWidthProperty);
        set
        {
            FontMaterial.SetFloat(OutlineWidthProperty, value);
            FontMaterial.EnableKeyword(value > 0f ? OutlineOnKeyword : OutlineOffKeyword);
            UpdateMeshPadding();
        }
    }

    public Color OutlineColor
    {
        get => FontMaterial.GetColor(OutlineColorProperty);
        set => FontMaterial.SetColor(OutlineColorProperty, value);
    }

    public Color UnderlayColor
    {
        get => FontMaterial.GetColor(UnderlayColorProperty);
        set => FontMaterial.SetColor(UnderlayColorProperty, value);
    }

    public Vector2 UnderlayOffset
    {
        get => new(FontMaterial.GetFloat(UnderlayOffsetXProperty), FontMaterial.GetFloat(UnderlayOffsetYProperty));
        set
        {
            FontMaterial.SetFloat(UnderlayOffsetXProperty, value.X);
            FontMaterial.SetFloat(UnderlayOffsetYProperty, value.Y);
            UpdateMeshPadding();
        }
    }

    public float UnderlayDilate
    {
        get => FontMaterial.GetFloat(UnderlayDilateProperty);
        set
        {
            FontMaterial.SetFloat(UnderlayDilateProperty, value);
            UpdateMeshPadding();
        }
    }

    public float UnderlaySoftness
    {
        get => FontMaterial.GetFloat(UnderlaySoftnessProperty);
        set
        {
            FontMaterial.SetFloat(UnderlaySoftnessProperty, value);
            UpdateMeshPadding();
        }
    }

    /// <summary>Switches the underlay on (or off) with the keyword pair.</summary>
    public void SetUnderlayOn(bool on) => FontMaterial.EnableKeyword(on ? UnderlayOnKeyword : UnderlayOffKeyword);

    /// <summary>Works out how far the effects reach (see <see cref="MeshPadding"/>) from the material.</summary>
    public void UpdateMeshPadding()
    {
        var m = FontMaterial;
        var padding = MathF.Max(0f, m.GetFloat(FaceDilateProperty));
        if (m.IsKeywordEnabled(OutlineOnKeyword))
        {
            padding = MathF.Max(padding, MathF.Max(0f, m.GetFloat(OutlineWidthProperty)));
        }

        if (m.IsKeywordEnabled(UnderlayOnKeyword))
        {
            var offset = MathF.Max(MathF.Abs(m.GetFloat(UnderlayOffsetXProperty)), MathF.Abs(m.GetFloat(UnderlayOffsetYProperty)));
            padding = MathF.Max(padding, offset + MathF.Max(0f, m.GetFloat(UnderlayDilateProperty)) + MathF.Max(0f, m.GetFloat(UnderlaySoftnessProperty)));
        }

        MeshPadding = padding;
        MeshVersion++;
    }

    /// <summary>Marks the drawn text as out of date, so the renderer rebuilds it.</summary>
    public void SetVerticesDirty() => MeshVersion++;

    /// <summary>
    /// Rebuilds the label's text now. <paramref name="forceTextReparsing"/> parses the text again even when it
    /// did not change; <paramref name="ignoreActiveState"/> rebuilds an inactive label too.
    /// </summary>
    public void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false)
    {
        if (!ignoreActiveState && !IsActiveAndEnabled)
        {
            return;
        }

        if (forceTextReparsing)
        {
            _parsed = false;
        }

        EnsureParsed();
        MeshVersion++;
    }

    private void EnsureParsed()
    {
        if (_parsed && _parsedRichText == richText)
        {
            return;
        }

        var text = _textIsDigits ? _digits.AsSpan(0, _digitsLength) : _text.AsSpan();
        RichTextParser.Parse(text, richText, ref _plain, out _plainLength, _runs);
        _parsed = true;
        _parsedRichText = richText;
        ParseCount++;
    }

    public override string ToString() => $"{Name} \"{Text}\"";
}
