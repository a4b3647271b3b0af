namespace LuaBinding.Interop;

/// <summary>How a C# parameter takes Lua values; fixed per parameter so that overload scoring is a switch.</summary>
enum ParamKind
{
    Boolean,
    Integer,
    Float,
    Char,
    Enum,
    String,
    Bytes,
    Function,
    Table,
    Type,
    Delegate,
    Object,
    Nullable,
    Array,
    Map,
    Handle,
}
