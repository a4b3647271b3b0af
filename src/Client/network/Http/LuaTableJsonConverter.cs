using System.Globalization;
using LuaBinding;
using Newtonsoft.Json;

/// <summary>
/// Writes a script's table as JSON of its contents: a sequence 1..n as an array, any other table as an object whose
/// keys are written as text. Without it a table would be written as the reference that holds it. A function has no
/// JSON form and is refused. One converter serves one write.
/// </summary>
sealed class LuaTableJsonConverter : JsonConverter
{
    // a table that holds itself would otherwise recurse until the stack runs out
    const int MaxDepth = 100;

    int depth;

    public override bool CanRead => false;

    public override bool CanConvert(Type objectType) => typeof(LuaRef).IsAssignableFrom(objectType);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("Script values are written to JSON, not read from it.");

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not LuaTable table)
            throw new JsonSerializationException($"A script {(value is LuaFunction ? "function" : "value")} has no JSON form.");
        if (depth >= MaxDepth)
            throw new JsonSerializationException($"A table nested more than {MaxDepth} deep, or holding itself, has no JSON form.");
        depth++;
        var entries = table.ToDictionary();
        try
        {
            int length = table.Length;
            if (length > 0 && length == entries.Count)
            {
                writer.WriteStartArray();
                for (int i = 1; i <= length; i++) WriteEntry(writer, entries[(double)i], serializer);
                writer.WriteEndArray();
                return;
            }
            writer.WriteStartObject();
            foreach (var (key, entry) in entries)
            {
                writer.WritePropertyName(Convert.ToString(key, CultureInfo.InvariantCulture) ?? "");
                WriteEntry(writer, entry, serializer);
            }
            writer.WriteEndObject();
        }
        finally
        {
            depth--;
            foreach (var (key, entry) in entries)
            {
                (key as LuaRef)?.Dispose();
                (entry as LuaRef)?.Dispose();
            }
        }
    }

    // Lua has one number type; a whole number is written as the integer the script meant
    static void WriteEntry(JsonWriter writer, object? entry, JsonSerializer serializer)
    {
        if (entry is double d && double.IsInteger(d) && Math.Abs(d) < 9007199254740992d) writer.WriteValue((long)d);
        else serializer.Serialize(writer, entry);
    }
}
