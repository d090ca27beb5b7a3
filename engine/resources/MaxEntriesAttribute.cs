namespace Skyrail.Engine.Resources;

/// <summary>
/// The most entries a list field of a record may hold. A file that writes more is refused when it is
/// read, before any of it is made into records, with the field, its count and the limit: a record can
/// never grow what is built or checked from it past what the game was made for.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MaxEntriesAttribute : Attribute
{
    public MaxEntriesAttribute(int count) => Count = count;

    public int Count { get; }
}
