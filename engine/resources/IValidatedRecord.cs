namespace Skyrail.Engine.Resources;

/// <summary>
/// A data record that checks itself once it has been read: it reports each problem as a field and a
/// text, and may bring the offending values back to something sound.
/// </summary>
public interface IValidatedRecord
{
    void Validate(RecordErrors errors);
}
