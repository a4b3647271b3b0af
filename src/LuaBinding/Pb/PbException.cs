using System.Text;

namespace LuaBinding.Pb;

/// <summary>
/// A message that cannot be encoded or decoded, or a schema that cannot be used. The message names the field path
/// where it happened ("items[2].count"), gathered as the error leaves the nested messages.
/// </summary>
public sealed class PbException : Exception
{
    readonly List<string> path = [];

    public PbException(string reason) : base(reason) => Reason = reason;

    /// <summary>What went wrong, without the field path.</summary>
    public string Reason { get; }

    /// <summary>The field path from the outermost message inward, empty at the top level.</summary>
    public string FieldPath
    {
        get
        {
            var text = new StringBuilder();
            for (var i = path.Count - 1; i >= 0; i--)
            {
                // list and map positions ("[2]") stick to their field's name
                if (text.Length > 0 && !path[i].StartsWith('[')) text.Append('.');
                text.Append(path[i]);
            }
            return text.ToString();
        }
    }

    public override string Message => path.Count == 0 ? Reason : $"field '{FieldPath}': {Reason}";

    /// <summary>The message as seen from a message type: "field 'items[2].id' of game.Bag: ...".</summary>
    public string DescribeIn(string typeName) =>
        path.Count == 0 ? $"{typeName}: {Reason}" : $"field '{FieldPath}' of {typeName}: {Reason}";

    /// <summary>Records that the error happened inside the given field (called innermost first).</summary>
    internal PbException Within(string segment)
    {
        path.Add(segment);
        return this;
    }
}
