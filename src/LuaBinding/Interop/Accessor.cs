using System.Reflection;

namespace LuaBinding.Interop;

/// <summary>A property or field getter or setter, compiled on its first use.</summary>
internal sealed class Accessor(string name, MemberInfo member, bool setter)
{
    private LuaInvoker? invoker;

    public string Name { get; } = name;

    public LuaInvoker Invoker =>
        invoker ??= setter ? InvokerCompiler.CompileSetter(member) : InvokerCompiler.CompileGetter(member);
}
