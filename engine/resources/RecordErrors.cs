using Skyrail.Engine.Core;

namespace Skyrail.Engine.Resources;

/// <summary>
/// The problems a record reports about itself, each "field: problem". Inside <see cref="Within"/>,
/// <see cref="CheckList{T}"/> or <see cref="Check{T}"/> a field is named by its whole path from the
/// record ("stages[2].ramps[0].isLongRamp"), so an entry's checks name only its own fields.
/// </summary>
public sealed class RecordErrors
{
    private readonly List<string> _messages = new();
    private readonly List<string> _warnings = new();
    private string _scope = "";

    public RecordErrors()
        : this("")
    {
    }

    /// <param name="resourcePath">The path the record was loaded from ("Levels/3"), for checks that compare a record with its name.</param>
    public RecordErrors(string resourcePath) => ResourcePath = resourcePath ?? "";

    /// <summary>The path the record was loaded from ("Levels/3"); empty when it was not loaded by path.</summary>
    public string ResourcePath { get; }

    public int Count => _messages.Count;

    public bool HasErrors => _messages.Count > 0;

    /// <summary>Each problem as "field: problem".</summary>
    public IReadOnlyList<string> Messages => _messages;

    /// <summary>Each warning as "field: remark": the record is sound, but likely not what its designer meant.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>The path of the entry being checked ("stages[2]"), empty at the record's top.</summary>
    public string Scope => _scope;

    /// <summary>Reports a problem with <paramref name="field"/> (a name, or a path such as "stages[2].waves").</summary>
    public void Add(string field, string problem) => _messages.Add(PathOf(field) + ": " + problem);

    /// <summary>Reports something the record probably did not mean; it is still used as it is.</summary>
    public void Warn(string field, string remark) => _warnings.Add(PathOf(field) + ": " + remark);

    /// <summary>The whole path of <paramref name="field"/> from the record's top.</summary>
    public string PathOf(string field) =>
        _scope.Length == 0 ? field
        : field.Length == 0 ? _scope
        : field[0] == '[' ? _scope + field
        : _scope + "." + field;

    /// <summary>Until disposed, fields are named below <paramref name="field"/> ("levelPf" makes "roadLength" "levelPf.roadLength").</summary>
    public ScopeHandle Within(string field)
    {
        var previous = _scope;
        _scope = PathOf(field);
        return new ScopeHandle(this, previous);
    }

    /// <summary>
    /// Checks one nested record held in <paramref name="field"/>, naming its fields below the field's
    /// path. A missing one (null) is left to the caller, which knows whether it is optional.
    /// </summary>
    public void Check<T>(string field, T? entry)
        where T : class, IValidatedRecord
    {
        if (entry is null)
        {
            return;
        }

        using (Within(field))
        {
            entry.Validate(this);
        }
    }

    /// <summary>
    /// Checks every entry of the list held in <paramref name="field"/>: each one validates itself with
    /// its fields named by their path ("stages[2].ramps[0].isLongRamp", the index as the file counts
    /// it); an empty entry (null) is reported and left out; fewer than <paramref name="minCount"/>
    /// entries is reported. Returns the list to keep, never null:
    /// <c>stages = errors.CheckList(nameof(stages), stages);</c>
    /// </summary>
    public List<T> CheckList<T>(string field, List<T>? list, int minCount = 0)
        where T : class, IValidatedRecord
    {
        list ??= new List<T>();
        var nulls = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var index = "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            if (entry is null)
            {
                Add(field + index, "an empty entry (null); it is left out");
                nulls++;
                continue;
            }

            using (Within(field + index))
            {
                entry.Validate(this);
            }
        }

        if (nulls > 0)
        {
            list.RemoveAll(static e => e is null);
        }

        if (list.Count < minCount)
        {
            var needed = minCount == 1 ? "at least 1 entry is needed" : $"at least {minCount} entries are needed";
            Add(field, $"has {list.Count} usable {(list.Count == 1 ? "entry" : "entries")}; {needed}");
        }

        return list;
    }

    /// <summary>
    /// <paramref name="value"/> when it is a finite number from <paramref name="min"/> to
    /// <paramref name="max"/>; otherwise the problem is reported and <paramref name="fallback"/> is
    /// returned. <c>exponent = errors.CheckRange(nameof(exponent), exponent, 0.05f, 10f, 1f);</c>
    /// </summary>
    public float CheckRange(string field, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max)
        {
            return value;
        }

        Add(field, $"{RecordText.Number(value)} is outside {RecordText.Number(min)} to {RecordText.Number(max)}; using {RecordText.Number(fallback)}");
        return fallback;
    }

    /// <summary>
    /// <paramref name="value"/> when its red, green and blue are finite numbers from 0 to
    /// <paramref name="maxRgb"/> (above 1 for a colour of high dynamic range) and its alpha lies from 0
    /// to 1; otherwise the problem is reported and <paramref name="fallback"/> is returned.
    /// </summary>
    public Color CheckColor(string field, Color value, Color fallback, float maxRgb = 1f) =>
        IsColor(value, maxRgb) ? value : ReportColor(field, value, maxRgb, RecordText.Of(fallback), fallback);

    /// <summary>As <see cref="CheckColor"/> for a colour that may be left out: a bad one becomes null (the default).</summary>
    public Color? CheckColor(string field, Color? value, string fallbackWords, float maxRgb = 1f) =>
        value is not { } color || IsColor(color, maxRgb) ? value : ReportColor<Color?>(field, color, maxRgb, fallbackWords, null);

    private static bool IsColor(Color c, float maxRgb) =>
        c.R >= 0f && c.R <= maxRgb && c.G >= 0f && c.G <= maxRgb && c.B >= 0f && c.B <= maxRgb && c.A >= 0f && c.A <= 1f;

    private T ReportColor<T>(string field, Color value, float maxRgb, string fallbackWords, T fallback)
    {
        Add(field, $"{RecordText.Of(value)} is not a colour this game draws: r, g and b must lie from 0 to {RecordText.Number(maxRgb)} and a from 0 to 1; using {fallbackWords}");
        return fallback;
    }

    /// <summary>Restores the enclosing path when disposed.</summary>
    public readonly struct ScopeHandle : IDisposable
    {
        private readonly RecordErrors _owner;
        private readonly string _previous;

        internal ScopeHandle(RecordErrors owner, string previous)
        {
            _owner = owner;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_owner is not null)
            {
                _owner._scope = _previous;
            }
        }
    }
}
