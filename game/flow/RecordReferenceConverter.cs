using System.Text.Json;
using System.Text.Json.Serialization;
using Skyrail.Engine.Resources;

namespace Skyrail.Game.Flow;

/// <summary>
/// Reads a field that holds another record: either its resource path (a string, loaded through
/// <see cref="Resources"/>) or the record itself written inline. A path that cannot be loaded makes
/// the field malformed, with the reason; so does one that loads with problems of its own.
/// </summary>
public sealed class RecordReferenceConverter<T> : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            var path = reader.GetString() ?? "";
            if (!Resources.TryLoad<T>(path, out var record, out var error))
            {
                // One line: the inner record's problems are joined, the outer report names this field.
                throw new JsonException((error ?? $"Resource {RecordText.Quoted(path)} could not be loaded.").Replace("\n", "; ", StringComparison.Ordinal));
            }

            if (error is not null)
            {
                // The referenced record holds values its own checks would replace: the field is refused
                // with them, so that a record naming it is never played with what its file does not say.
                throw new JsonException(error.Replace("\n", "; ", StringComparison.Ordinal));
            }

            return record;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected the resource path of a record in double quotes or the record itself in {{ }}, found {RecordText.Found(ref reader)}");
        }

        // The converter is attached to the field, not to T, so reading T inline does not come back here.
        return JsonSerializer.Deserialize<T>(ref reader, options);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, options);
}
