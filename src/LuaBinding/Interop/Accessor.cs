using System.Reflection;

namespace LuaBinding.Interop;

/// <summary>A property or field getter or setter, compiled on its first use.</summary>
sealed class Accessor(string name, MemberInfo member, bool setter)
{
    LuaInvoker? invoker;

    public string Name { get; } = name;

    public LuaInvoker Invoker => invoker ??= setter ? Setter() : InvokerCompiler.CompileGetter(member);

    LuaInvoker Setter()
    {
        var set = InvokerCompiler.CompileSetter(member);
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        if (!ParamKinds.IsDelegate(type)) return set;
        var isStatic = member is PropertyInfo property ? (property.SetMethod ?? property.GetMethod)!.IsStatic : ((FieldInfo)member).IsStatic;
        // a script's function left in a field of longer-lived code is taken out again when the state closes
        return (state, l, argBase, argc) =>
        {
            var pushed = set(state, l, argBase, argc);
            state.NoteDelegateSet(member, isStatic, l);
            return pushed;
        };
    }
}
