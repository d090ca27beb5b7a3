using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyrail.Engine.Resources;

/// <summary>
/// Enumerations in records are written by name, exactly as declared ("Left"). A number, a name in
/// another case, a list of names or a name with spaces is refused with a message that lists the names,
/// so a record can never hold a value that the enumeration does not declare.
/// </summary>
public sealed class EnumNameConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    /// <summary>"one of "Left", "Right"": what a field of <paramref name="enumType"/> takes, for messages.</summary>
    public static string Expected(Type enumType)
    {
        var names = Enum.GetNames(enumType);
        return names.Length == 0 ? "no value at all (the list of names is empty)" : "one of \"" + string.Join("\", \"", names) + "\"";
    }

    /// <summary>True when <paramref name="name"/> is exactly one of the declared names of <paramref name="enumType"/>.</summary>
    public static bool IsName(Type enumType, string? name) => name is not null && Array.IndexOf(Enum.GetNames(enumType), name) >= 0;

    private sealed class Converter<T> : JsonConverter<T>
        where T : struct, Enum
    {
        private readonly string[] _names = Enum.GetNames<T>();
        private readonly T[] _values = Enum.GetValues<T>();

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var index = Array.IndexOf(_names, reader.GetString());
                if (index >= 0)
                {
                    return _values[index];
                }
            }

            throw new JsonException($"expected {Expected(typeof(T))}, found {RecordText.Found(ref reader)}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var index = Array.IndexOf(_values, value);
            if (index < 0)
            {
                throw new JsonException($"{value} is not a declared name of {typeof(T).Name}.");
            }

            writer.WriteStringValue(_names[index]);
        }
    }
}
