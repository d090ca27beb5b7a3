namespace Skyrail.Engine.Resources;

/// <summary>The problems a record reports about itself, each "field: problem".</summary>
public sealed class RecordErrors
{
    private readonly List<string> _messages = new();

    public int Count => _messages.Count;

    public bool HasErrors => _messages.Count > 0;

    /// <summary>Each problem as "field: problem".</summary>
    public IReadOnlyList<string> Messages => _messages;

    /// <summary>Reports a problem with <paramref name="field"/> (a name or a path such as "stages[2].waves").</summary>
    public void Add(string field, string problem) => _messages.Add(field + ": " + problem);
}
