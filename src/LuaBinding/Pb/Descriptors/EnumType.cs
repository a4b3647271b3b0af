namespace LuaBinding.Pb.Descriptors;

/// <summary>An enum of a loaded schema: its values by name and by number.</summary>
public sealed class EnumType
{
    readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> numbersBySpan;
    readonly Dictionary<int, EnumValue> byNumber = [];
    readonly List<EnumValue> values = [];

    internal EnumType(string fullName, IEnumerable<(string Name, int Number)> declared)
    {
        FullName = fullName;
        Name = fullName[(fullName.LastIndexOf('.') + 1)..];
        foreach (var (name, number) in declared)
        {
            var value = new EnumValue(name, number);
            values.Add(value);
            numbers.TryAdd(name, number);
            // with allow_alias, several names share a number: the first declared one is the number's name
            byNumber.TryAdd(number, value);
        }
        if (values.Count == 0) throw new PbException($"enum {fullName} declares no values");
        numbersBySpan = numbers.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The full name with its leading dot, as schemas refer to it (".game.Color").</summary>
    public string FullName { get; }

    /// <summary>The last part of the full name ("Color").</summary>
    public string Name { get; }

    /// <summary>The values in declaration order.</summary>
    public IReadOnlyList<EnumValue> Values => values;

    /// <summary>The default of a field of this enum: its first declared value.</summary>
    public EnumValue Default => values[0];

    public bool TryGetNumber(string name, out int number) => numbers.TryGetValue(name, out number);

    public bool TryGetNumber(ReadOnlySpan<char> name, out int number) => numbersBySpan.TryGetValue(name, out number);

    /// <summary>The value of a number, or null when the enum has no such value.</summary>
    public EnumValue? Find(int number) => byNumber.GetValueOrDefault(number);
}
