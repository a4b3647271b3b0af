using System.Globalization;
using Engine;
using Newtonsoft.Json;

/// <summary>
/// Reads a flag that the web server sends as a number: any non-zero integer is true. A value that is no integer is
/// logged and reads as false. A flag is written back as a JSON boolean, so a written record reads back the same.
/// </summary>
public class BoolJsonConvertor : JsonConverter
{
    public override bool CanConvert(Type objectType) => true;

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
                return reader.Value switch
                {
                    System.Numerics.BigInteger big => !big.IsZero,
                    var small => Convert.ToInt64(small, CultureInfo.InvariantCulture) != 0,
                };
            case JsonToken.Boolean:
                return (bool)reader.Value!;
            case JsonToken.Float when Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture) is var f && double.IsInteger(f):
                return f != 0;
            case JsonToken.String when long.TryParse((string)reader.Value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                return n != 0;
        }
        var path = reader.Path;
        var token = reader.TokenType;
        reader.Skip();
        Debug.LogException(new JsonSerializationException($"The flag at '{path}' is a {token}, not an integer; it reads as false."));
        return false;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        writer.WriteValue(value is true);
}
