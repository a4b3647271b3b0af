using System.Linq.Expressions;

namespace LuaBinding.Interop;

/// <summary>The compiled converter of one element type, for arrays taken from tables and params arguments.</summary>
static class ElementConverter<T>
{
    public static readonly Func<LuaState, IntPtr, int, T> Convert = Build();

    static Func<LuaState, IntPtr, int, T> Build()
    {
        var state = Expression.Parameter(typeof(LuaState), "state");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var body = InvokerCompiler.ConvertArg(typeof(T), state, l, idx);
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(body, state, l, idx).Compile();
    }
}
