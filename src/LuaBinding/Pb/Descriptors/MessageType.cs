namespace LuaBinding.Pb.Descriptors;

/// <summary>A message type of a loaded schema.</summary>
public sealed class MessageType
{
    // numbers up to this are found by index, others through a dictionary; schemas rarely go past a few hundred
    const int MaxIndexedNumber = 4096;

    readonly MessageField?[] byNumber = [];
    readonly Dictionary<int, MessageField>? bySparseNumber;
    readonly Dictionary<string, MessageField> byName = new(StringComparer.Ordinal);

    internal MessageType(
        DescriptorPool pool, int id, string fullName, bool isProto3, bool isMapEntry,
        IEnumerable<FieldDeclaration> fields, IReadOnlyList<Oneof> oneofs)
    {
        Pool = pool;
        Id = id;
        FullName = fullName;
        Name = fullName[(fullName.LastIndexOf('.') + 1)..];
        IsProto3 = isProto3;
        IsMapEntry = isMapEntry;
        Oneofs = oneofs;
        OneofCount = oneofs.Count;
        var sorted = fields.OrderBy(f => f.Number).ToArray();
        var built = new MessageField[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var field = new MessageField(this, sorted[i], i);
            if (i > 0 && built[i - 1].Number == field.Number)
                throw new PbException($"{fullName} declares field number {field.Number} twice");
            if (!byName.TryAdd(field.Name, field)) throw new PbException($"{fullName} declares field '{field.Name}' twice");
            built[i] = field;
        }
        FieldArray = built;
        RepeatedOrdinals = built.Where(f => f.IsRepeated).Select(f => f.Ordinal).ToArray();
        HasImplicitDefaults = built.Any(f => f.HasImplicitDefault);
        var maxNumber = built.Length == 0 ? 0 : built[^1].Number;
        if (maxNumber <= MaxIndexedNumber)
        {
            byNumber = new MessageField?[maxNumber + 1];
            foreach (var field in built) byNumber[field.Number] = field;
        }
        else
        {
            bySparseNumber = built.ToDictionary(f => f.Number);
        }
        if (isMapEntry && (FindField(1) is null || FindField(2) is null))
            throw new PbException($"map entry {fullName} lacks its key or value field");
    }

    /// <summary>The full name with its leading dot (".game.Player").</summary>
    public string FullName { get; }

    /// <summary>The last part of the full name ("Player").</summary>
    public string Name { get; }

    public bool IsProto3 { get; }

    /// <summary>The hidden entry type of a map field.</summary>
    public bool IsMapEntry { get; }

    /// <summary>The fields in ascending number order, the order they are written in.</summary>
    public IReadOnlyList<MessageField> Fields => FieldArray;

    public IReadOnlyList<Oneof> Oneofs { get; }

    /// <summary><see cref="Oneofs"/>' count without an interface call per message.</summary>
    internal int OneofCount { get; }

    /// <summary>Some field reads as a default when absent (see <see cref="MessageField.HasImplicitDefault"/>).</summary>
    public bool HasImplicitDefaults { get; }

    /// <summary><see cref="Fields"/> as the array it is, for loops that run per message.</summary>
    internal MessageField[] FieldArray { get; }

    /// <summary>The ordinals of the repeated and map fields.</summary>
    internal int[] RepeatedOrdinals { get; }

    /// <summary>How many fields the last decoded message of this type held: the size a new one is made at.</summary>
    internal int FieldCountHint;

    /// <summary>For which generation of its Lua state's table of metatables this type's metatable was made.</summary>
    internal int MetatableGeneration = -1;

    internal DescriptorPool Pool { get; }

    /// <summary>Unique among the types a pool ever held, so caches keyed by it never mistake a reloaded type.</summary>
    internal int Id { get; }

    public MessageField? FindField(int number)
    {
        if (bySparseNumber is not null) return bySparseNumber.GetValueOrDefault(number);
        return (uint)number < (uint)byNumber.Length ? byNumber[number] : null;
    }

    public MessageField? FindField(string name) => byName.GetValueOrDefault(name);
}
