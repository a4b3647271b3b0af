using System.Collections;
using System.Globalization;

namespace LuaBinding.Tests.Pb.Codec;

/// <summary>
/// Writes the codec's C# value model as one line with its CLR types visible: fields and map keys sorted, int bare,
/// uint "u", long "L", ulong "UL", float "f", double "d", strings (and enum names) quoted, bytes as hex.
/// </summary>
static class ValueText
{
    public static string Render(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        uint u => u.ToString(CultureInfo.InvariantCulture) + "u",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        ulong u => u.ToString(CultureInfo.InvariantCulture) + "UL",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        byte[] bytes => "0x" + Convert.ToHexString(bytes),
        string s => $"\"{s}\"",
        Dictionary<string, object?> message =>
            "{" + string.Join(", ", message.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Render(p.Value)}")) + "}",
        IDictionary map => "{" + string.Join(", ", map.Keys.Cast<object>().Select(k => (Key: Render(k), Value: Render(map[k])))
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")) + "}",
        IList list => "[" + string.Join(", ", list.Cast<object?>().Select(Render)) + "]",
        _ => value.ToString() ?? "",
    };
}
