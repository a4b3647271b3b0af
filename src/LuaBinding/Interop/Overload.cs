using System.Reflection;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>One callable signature of a member group, with its invoker compiled on its first call.</summary>
sealed class Overload
{
    readonly Func<LuaInvoker> compile;
    LuaInvoker? invoker;

    Overload(MethodBase? method, Func<LuaInvoker> compile, bool extension = false)
    {
        this.compile = compile;
        Method = method;
        var parameters = method?.GetParameters() ?? [];
        var types = new List<Type>();
        // an extension method's first parameter is the object it is called on, not a Lua argument
        var own = extension ? parameters[1..] : parameters;
        foreach (var p in own)
        {
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            if (p.IsDefined(typeof(ParamArrayAttribute)) && p.Position == parameters.Length - 1)
            {
                ParamsElement = p.ParameterType.GetElementType();
                continue;
            }
            types.Add(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
            if (!p.IsOptional) Required = types.Count;
        }
        Types = [.. types];
        Kinds = Array.ConvertAll(Types, ParamKinds.Classify);
        // out parameters at the end may also be held by nil placeholders, so a script can reach the form with
        // them where a shorter overload takes the same arguments (Get(name) beside Get(name, out hasKey))
        if (ParamsElement == null)
            for (var i = own.Length - 1; i >= 0 && own[i].ParameterType.IsByRef && own[i].IsOut; i--) Placeholders++;
        Max = ParamsElement != null ? int.MaxValue : Types.Length + Placeholders;
    }

    public static Overload For(MethodBase method) => new(method, () => InvokerCompiler.CompileMethod(method));

    /// <summary>An event's add or remove accessor: the state notes what its scripts joined, to leave it when it closes.</summary>
    public static Overload ForEventAccessor(MethodInfo accessor) => new(accessor, () =>
    {
        var call = InvokerCompiler.CompileMethod(accessor);
        return (state, l, argBase, argc) =>
        {
            var pushed = call(state, l, argBase, argc);
            state.NoteEventAccessor(accessor, l, argBase);
            return pushed;
        };
    });

    /// <summary>An extension method called on its object: self is the first parameter.</summary>
    public static Overload ForExtension(MethodInfo method) =>
        new(method, () => InvokerCompiler.CompileMethod(method, extension: true), extension: true);

    public static Overload ForDefaultStruct(Type type) => new(null, () => InvokerCompiler.CompileDefaultStruct(type));

    public MethodBase? Method { get; }

    /// <summary>Types of the parameters that take a Lua argument (out parameters take none), params array aside.</summary>
    public Type[] Types { get; }

    public ParamKind[] Kinds { get; }

    public Type? ParamsElement { get; }

    /// <summary>Lua arguments needed: every parameter up to the last one without a default.</summary>
    public int Required { get; }

    public int Max { get; }

    /// <summary>The trailing out parameters, which nil arguments may stand for.</summary>
    public int Placeholders { get; }

    public LuaInvoker Invoker => invoker ??= compile();

    public bool Accepts(int argc) => argc >= Required && argc <= Max;

    /// <summary>Accepts, with nil in every placeholder that is given.</summary>
    public bool Accepts(IntPtr L, int argBase, int argc)
    {
        if (!Accepts(argc)) return false;
        for (var i = Types.Length; i < argc && ParamsElement == null; i++)
            if (lua_type(L, argBase + i) != LUA_TNIL) return false;
        return true;
    }

    /// <summary>True when argc fills the fixed parameters exactly, without defaults or a params array.</summary>
    public bool Exact(int argc) => argc == Types.Length || (Placeholders > 0 && argc == Types.Length + Placeholders);

    /// <summary>
    /// Sum of the fit of every argument, or -1 when one does not fit at all. Weak is set when an argument fits only
    /// by a conversion of last resort (fit 0, such as a number taken as a string).
    /// </summary>
    public int Score(LuaState state, IntPtr L, int argBase, int argc, out bool weak)
    {
        weak = false;
        var total = 0;
        for (var i = 0; i < argc; i++)
        {
            int fit;
            if (i < Types.Length) fit = ParamKinds.Score(state, L, argBase + i, Kinds[i], Types[i]);
            // a placeholder fits only as a last resort, so an overload that takes the nil as a value wins
            else if (ParamsElement == null) fit = lua_type(L, argBase + i) == LUA_TNIL ? 0 : -1;
            else if (argc == Types.Length + 1 && IsParamsTable(state, L, argBase + i)) fit = 2;
            else fit = ParamKinds.Score(state, L, argBase + i, ParamKinds.Classify(ParamsElement!), ParamsElement!);
            if (fit < 0) return -1;
            weak |= fit == 0;
            total += fit;
        }
        return total;
    }

    /// <summary>A lone table in the params position that stands for the array (see LuaMarshal.CollectParams).</summary>
    bool IsParamsTable(LuaState state, IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TTABLE && !ParamKinds.TableIsElement(state, L, idx, ParamsElement!);
}
