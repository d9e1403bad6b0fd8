using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VaskSDK;

/// <summary>
/// A JSON tree value holding any object that is written as that object's own text, verbatim: not
/// quoted, not escaped. Its value is the same text.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class JSONObjectAll
{
    public JSONObjectAll(object? obj) => Obj = obj;

    public object? Obj { get; }

    public string Value => Obj switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Obj.ToString() ?? "",
    };

    public override string ToString() => Value;

    private sealed class Converter : JsonConverter<JSONObjectAll>
    {
        public override JSONObjectAll Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("JSONObjectAll is written only");

        public override void Write(Utf8JsonWriter writer, JSONObjectAll value, JsonSerializerOptions options)
        {
            var text = value.Value;
            // The raw writer refuses an empty value; an empty text still needs its slot in the array.
            writer.WriteRawValue(text.Length == 0 ? "\"\"" : text, skipInputValidation: true);
        }
    }
}
