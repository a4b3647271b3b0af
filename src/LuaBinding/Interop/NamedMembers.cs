namespace LuaBinding.Interop;

/// <summary>
/// What one name reaches on one side (instance or static) of a type: a method group, a getter and a setter of a
/// property or field, or for a constant its value (a number, string or boolean).
/// </summary>
sealed record NamedMembers(MemberGroup? Methods, Accessor? Getter, Accessor? Setter, object? Constant);
