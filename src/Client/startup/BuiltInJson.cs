using System.Reflection;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>Reads the small JSON documents built into the application as text resources.</summary>
static class BuiltInJson
{
    // by field name, missing keys keep the record's defaults, and never a type name taken from the document
    static readonly JsonSerializerSettings Settings = new() { TypeNameHandling = TypeNameHandling.None };

    /// <summary>The resource's text parsed into a T, or null when the resource does not exist.</summary>
    /// <exception cref="JsonException">The document is malformed; the first caller sees it.</exception>
    public static T? Load<T>(string resourcePath) where T : class, new()
    {
        var asset = Resources.Load<TextAsset>(resourcePath);
        if (asset == null) return null;
        return PlainRecord.TryRead<T>(asset.text) ?? JsonConvert.DeserializeObject<T>(asset.text, Settings) ?? new T();
    }

    /// <summary>
    /// Fills a record of plain fields without the serializer, whose first use costs more than the rest of the start-up
    /// to the first frame. It takes only documents whose every value fits its field as it stands; anything else is
    /// left to the serializer, so odd documents read (or fail) exactly as before.
    /// </summary>
    static class PlainRecord
    {
        public static T? TryRead<T>(string text) where T : class, new()
        {
            if (!IsPlain(typeof(T))) return null;
            JToken document;
            try
            {
                document = JToken.Parse(text);
            }
            catch (JsonReaderException)
            {
                return null;
            }
            if (document is not JObject properties) return null;
            var record = new T();
            var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
            foreach (var property in properties.Properties())
            {
                // metadata names, and names that differ from a field only in case, are the serializer's to judge
                if (property.Name.StartsWith('$')) return null;
                var field = Array.Find(fields, f => f.Name == property.Name);
                if (field == null)
                {
                    if (Array.Exists(fields, f => string.Equals(f.Name, property.Name, StringComparison.OrdinalIgnoreCase))) return null;
                    continue;
                }
                if (!TryConvert(property.Value, field.FieldType, out var value)) return null;
                field.SetValue(record, value);
            }
            return record;
        }

        static bool IsPlain(Type type) =>
            type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length == 0 &&
            type.GetFields(BindingFlags.Public | BindingFlags.Instance).All(f => !f.IsInitOnly && IsPlainValue(f.FieldType));

        static bool IsPlainValue(Type type) =>
            type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long) ||
            type == typeof(ulong) || type == typeof(float) || type == typeof(double) || type.IsEnum;

        static bool TryConvert(JToken token, Type type, out object? value)
        {
            value = null;
            var raw = (token as JValue)?.Value;
            switch (token.Type)
            {
                case JTokenType.String when type == typeof(string):
                    value = raw;
                    return true;
                case JTokenType.String when type.IsEnum && Enum.GetNames(type).Contains((string)raw!):
                    value = Enum.Parse(type, (string)raw!);
                    return true;
                case JTokenType.Null when type == typeof(string):
                    return true;
                case JTokenType.Boolean when type == typeof(bool):
                    value = raw;
                    return true;
                case JTokenType.Integer when raw is long number:
                    if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int) && number is >= int.MinValue and <= int.MaxValue)
                        value = Enum.ToObject(type, number);
                    else if (type == typeof(int) && number is >= int.MinValue and <= int.MaxValue) value = (int)number;
                    else if (type == typeof(long)) value = number;
                    else if (type == typeof(ulong) && number >= 0) value = (ulong)number;
                    else if (type == typeof(double)) value = (double)number;
                    else if (type == typeof(float)) value = (float)number;
                    return value != null;
                case JTokenType.Float when raw is double real && (type == typeof(double) || type == typeof(float)):
                    value = type == typeof(double) ? real : (float)real;
                    return true;
                default:
                    return false;
            }
        }
    }
}
