using System.Text;

/// <summary>The debug text of a field container: its blob as hex and as text, its objects and its decoded fields.</summary>
static class SerializableFieldContainerText
{
    public static string Describe(string baseText, byte[]? data, Engine.Object?[]? objs, FieldDictionary? fields)
    {
        var text = new StringBuilder(baseText).Append('\n');
        text.Append("data(").Append(data == null ? "null" : data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("): ");
        if (data != null)
        {
            for (var i = 0; i < data.Length; i++)
            {
                if (i > 0 && i % 8 == 0) text.Append("| ");
                text.Append(data[i].ToString("x2", System.Globalization.CultureInfo.InvariantCulture).PadRight(3));
            }
            var reading = Encoding.UTF8.GetString(data);
            text.Append('(').Append(reading.Length).Append('|').Append(reading.Replace("\0", "\\0")).Append(')');
        }
        text.Append('\n');
        text.Append("unityObjs(").Append(objs == null ? "null" : objs.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("): ");
        if (objs != null)
        {
            for (var i = 0; i < objs.Length; i++)
            {
                var obj = objs[i];
                // an engine object converts to bool, so it is turned into text first
                text.Append('(').Append(i).Append(',').Append(obj?.ToString()).Append(',')
                    .Append(obj == null ? "null" : obj.GetType().Name).Append("), ");
            }
        }
        text.Append("\nfields:").Append(fields);
        return text.ToString();
    }
}
