/*
 * Turns serialized descriptor sets into MessageType and EnumType objects and finds them by full
 * name. Load parses the set, builds its types into temporary lists through AddMessage, Declare and
 * BuildEnum, and only then publishes them in the two dictionaries. References between types stay
 * names: a MessageField looks its type up here on use and again once Generation has changed. Code
 * that changes the dictionaries must therefore also raise Generation.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBinding.Pb.Descriptors;

/// <summary>
/// The message and enum types of every descriptor set loaded so far. Loads add up; a type loaded again replaces the
/// earlier one. Type names are full names and may carry a leading dot.
/// </summary>
public sealed class DescriptorPool
{
    /// <summary>
    /// Keys have no leading dot, though MessageType.FullName does; lookups strip one from the name
    /// they are given.
    /// </summary>
    readonly Dictionary<string, MessageType> messages = new(StringComparer.Ordinal);
    readonly Dictionary<string, EnumType> enums = new(StringComparer.Ordinal);
    /// <summary>
    /// A view of messages, not a copy: it sees later loads and finds a name without making a
    /// string.
    /// </summary>
    readonly Dictionary<string, MessageType>.AlternateLookup<ReadOnlySpan<char>> messagesBySpan;
    /// <summary>
    /// Not reset by Clear, and a failed load leaves gaps, so an id is not handed out twice.
    /// </summary>
    int nextTypeId = 1;

    public DescriptorPool() => messagesBySpan = messages.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Changes whenever types come or go, so that fields resolve their types again.</summary>
    public int Generation { get; private set; }

    public IEnumerable<MessageType> Messages => messages.Values;

    public IEnumerable<EnumType> Enums => enums.Values;

    /// <summary>
    /// Adds the types of a serialized FileDescriptorSet (what protoc -o writes). Either every type of the set is
    /// added or, on a <see cref="PbException"/>, none.
    /// </summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException($"not a descriptor set (protoc -o output): {e.Message}");
        }
        // Empty input parses without error as a set with no files, so it has to be caught here.
        if (set.File.Count == 0) throw new PbException("not a descriptor set (protoc -o output): it holds no files");

        // Building can throw at any type, so results wait here and the dictionaries stay untouched
        // until all have succeeded.
        var newMessages = new List<MessageType>();
        var newEnums = new List<EnumType>();
        foreach (var file in set.File)
        {
            // Ends in a dot so that a name can be appended: package "game" gives ".game.", no
            // package gives ".".
            var prefix = file.Package.Length == 0 ? "." : "." + file.Package + ".";
            var isProto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) newEnums.Add(BuildEnum(prefix, e));
            foreach (var m in file.MessageType) AddMessage(prefix, m, isProto3, newMessages, newEnums);
        }
        // The indexer overwrites, so the last type of a name wins, also within one set.
        foreach (var m in newMessages) messages[m.FullName[1..]] = m;
        foreach (var e in newEnums) enums[e.FullName[1..]] = e;
        // Raised after both dictionaries are filled, so a field that sees the new number finds the
        // new types.
        Generation++;
    }

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        messages.Clear();
        enums.Clear();
        Generation++;
    }

    /// <summary>Forgets one message or enum type; false when there was none of that name.</summary>
    public bool Remove(string name)
    {
        var key = WithoutDot(name);
        // The single | runs both removals; || would leave an enum of that name behind when a
        // message was removed.
        var removed = messages.Remove(key) | enums.Remove(key);
        if (removed) Generation++;
        return removed;
    }

    public MessageType? FindMessage(string name) => messages.GetValueOrDefault(WithoutDot(name));

    public MessageType? FindMessage(ReadOnlySpan<char> name) =>
        messagesBySpan.TryGetValue(name.StartsWith('.') ? name[1..] : name, out var type) ? type : null;

    public EnumType? FindEnum(string name) => enums.GetValueOrDefault(WithoutDot(name));

    static string WithoutDot(string name) => name.StartsWith('.') ? name[1..] : name;

    /// <summary>
    /// Recurses into nested types, which join the list before their parent. A nested type's prefix
    /// is the parent's full name plus a dot.
    /// </summary>
    void AddMessage(
        string prefix, DescriptorProto proto, bool isProto3, List<MessageType> into, List<EnumType> enumsInto)
    {
        var fullName = prefix + Named(proto.Name, "message");
        var nestedPrefix = fullName + ".";
        // Full names of the nested map entry types, such as ".game.Player.ItemsEntry". Declare
        // compares a field's type name with them to tell a map from a plain repeated message.
        var mapEntries = proto.NestedType.Where(n => n.Options?.MapEntry == true).Select(n => nestedPrefix + n.Name).ToHashSet();
        foreach (var e in proto.EnumType) enumsInto.Add(BuildEnum(nestedPrefix, e));
        foreach (var nested in proto.NestedType) AddMessage(nestedPrefix, nested, isProto3, into, enumsInto);

        // A oneof counts as synthetic when a member is marked proto3 optional.
        var oneofs = proto.OneofDecl
            .Select((o, i) => new Oneof(o.Name, proto.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional)))
            .ToArray();
        // Lazy: Declare runs, and may throw, when the MessageType constructor sorts the fields.
        var fields = proto.Field.Select(f => Declare(fullName, f, mapEntries, oneofs.Length));
        into.Add(new MessageType(this, nextTypeId++, fullName, isProto3, proto.Options?.MapEntry == true, fields, oneofs));
    }

    static FieldDeclaration Declare(string owner, FieldDescriptorProto f, HashSet<string> mapEntries, int oneofCount)
    {
        var name = Named(f.Name, "field");
        // An unset number reads as 0, so this also catches a missing one.
        if (f.Number <= 0) throw new PbException($"field '{name}' of {owner} has no valid number");
        // The cast relies on FieldKind using descriptor.proto's numbers; the check below rejects
        // numbers it lacks.
        var kind = (FieldKind)f.Type;
        if (!Enum.IsDefined(kind)) throw new PbException($"field '{name}' of {owner} has unknown type {(int)f.Type}");
        var typeName = kind is FieldKind.Message or FieldKind.Group or FieldKind.Enum ? f.TypeName : null;
        // The pool searches no enclosing scopes: "Color" used inside .game.Player would not lead
        // to .game.Color.
        if (typeName is not null && !typeName.StartsWith('.'))
            throw new PbException($"field '{name}' of {owner} names its type '{typeName}' unresolved (use protoc -o output)");
        // Index 0 is a real oneof, so absence needs its own value, -1.
        var oneofIndex = f.HasOneofIndex ? f.OneofIndex : -1;
        // MessageField indexes Owner.Oneofs with this number unchecked.
        if (oneofIndex >= oneofCount) throw new PbException($"field '{name}' of {owner} names oneof {oneofIndex}, which is not declared");
        var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        // Unset options stay null: without a packed option MessageField decides by syntax, and an
        // empty default text still counts as declared.
        return new FieldDeclaration(
            name,
            f.Number,
            kind,
            repeated,
            f.Label == FieldDescriptorProto.Types.Label.Required,
            repeated && typeName is not null && mapEntries.Contains(typeName),
            typeName,
            oneofIndex,
            f.Options is { HasPacked: true } options ? options.Packed : null,
            f.HasDefaultValue ? f.DefaultValue : null);
    }

    static EnumType BuildEnum(string prefix, EnumDescriptorProto proto) =>
        new(prefix + Named(proto.Name, "enum"), proto.Value.Select(v => (Named(v.Name, "enum value"), v.Number)));

    /// <summary>
    /// An unset name reads as "", so missing and empty names both fail here.
    /// </summary>
    static string Named(string name, string what) =>
        name.Length > 0 ? name : throw new PbException($"not a valid descriptor set: a {what} has no name");
}
