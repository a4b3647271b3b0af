using System.Text;

/// <summary>The decoded fields of one encoded object, by name in blob order, with the class name it was written as.</summary>
public class FieldDictionary : Dictionary<string, object?>
{
    public string className = "";

    /// <summary>Free for the scripts; the framework never sets it.</summary>
    public object? userData;

    public FieldDictionary() : base(StringComparer.Ordinal) { }

    public void Set(string fieldName, object? value) => this[fieldName] = value;

    public object? Get(string fieldName) => TryGetValue(fieldName, out var value) ? value : null;

    /// <summary>Also tells whether the name exists: a field written as null exists with value null.</summary>
    public object? Get(string fieldName, out bool hasKey)
    {
        hasKey = TryGetValue(fieldName, out var value);
        return value;
    }

    public override string ToString()
    {
        var text = new StringBuilder(base.ToString()).Append("\n count:").Append(Count).Append('\n');
        foreach (var (name, value) in this) text.Append(name).Append(':').Append(value).Append('\n');
        return text.ToString();
    }
}
