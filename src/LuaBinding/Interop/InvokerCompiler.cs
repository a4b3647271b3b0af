/*
 * Turns reflected members into LuaInvoker delegates, which take the state, L, the base index and
 * the argument count and return how many values they pushed. Each compile method builds a tree
 * over the same four parameters: ConvertArg chooses a LuaMarshal call for each incoming value, the
 * member is accessed directly, and Push chooses the call for what goes back. Type decisions are
 * made while the tree is built, so the compiled delegate holds only the chosen calls. ConvertArg
 * and the public Push take their state and L as expressions, which lets DelegateFactory and
 * ElementConverter use them in trees of their own.
 */
using System.Linq.Expressions;
using System.Reflection;
using LuaBinding.Native;
using static System.Linq.Expressions.Expression;

namespace LuaBinding.Interop;

/// <summary>
/// Builds the compiled invokers: one expression tree per member, turned into a delegate once, that converts each
/// Lua argument with the converter its parameter type picked, calls the member directly and pushes the results.
/// </summary>
static class InvokerCompiler
{
    /// <summary>
    /// Expression trees bind parameters by reference, not by name, so bodies and parameter lists
    /// must use these same instances. The nodes are immutable, so compilations can share them.
    /// </summary>
    static readonly ParameterExpression State = Parameter(typeof(LuaState), "state");
    static readonly ParameterExpression L = Parameter(typeof(IntPtr), "L");
    static readonly ParameterExpression ArgBase = Parameter(typeof(int), "argBase");
    static readonly ParameterExpression ArgCount = Parameter(typeof(int), "argc");

    /// <summary>
    /// A method or constructor: arguments from argBase, self (for an instance method, or the first parameter of an
    /// extension method called on its object) at argBase - 1.
    /// </summary>
    public static LuaInvoker CompileMethod(MethodBase method, bool extension = false)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var returned = new List<ParameterExpression>();
        var parameters = method.GetParameters();
        var args = new Expression[parameters.Length];
        // Counts Lua arguments, not C# parameters: an out parameter and an extension's self take
        // none. For M(int a, out int b, string c), a is read at argBase and c at argBase + 1.
        var position = 0;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (extension && i == 0)
                args[i] = Self(type, Subtract(ArgBase, Constant(1)));
            else if (type.IsByRef)
            {
                // Passing a variable node to a by-ref parameter passes its address, so what the
                // member writes is in the local when it is pushed later.
                var local = Variable(type.GetElementType()!, p.Name);
                locals.Add(local);
                args[i] = local;
                // An out local skips this and starts as its type's default; ref and in locals are
                // filled from Lua before the call.
                if (!p.IsOut) body.Add(Assign(local, Argument(local.Type, p, position++)));
                // An in parameter is not handed back. With (ref int a, out int b, in int c) the
                // script passes a and c and receives a and b.
                if (!p.IsIn) returned.Add(local);
            }
            else if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                // Takes what is left after the fixed arguments: argc 5 at position 2 collects 3
                // values from argBase + 2. The count goes below zero when optional arguments
                // before it were left out, as with argc 0 at position 1.
                var element = type.GetElementType()!;
                args[i] = Call(
                    typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.CollectParams))!.MakeGenericMethod(element),
                    State, L, Add(ArgBase, Constant(position)), Subtract(ArgCount, Constant(position)));
            }
            else
            {
                args[i] = Argument(type, p, position++);
            }
        }

        Expression call;
        Type resultType;
        // The static case must stand before the general MethodInfo case, which would match it too.
        // An extension method is static, so its self is already in args.
        switch (method)
        {
            case ConstructorInfo ctor:
                call = New(ctor, args);
                resultType = ctor.DeclaringType!;
                break;
            case MethodInfo { IsStatic: true } m:
                call = Call(m, args);
                resultType = m.ReturnType;
                break;
            case MethodInfo m:
                call = Call(Self(m.DeclaringType!, Subtract(ArgBase, Constant(1))), m, args);
                resultType = m.ReturnType;
                break;
            default:
                throw new ArgumentException($"cannot call {method}", nameof(method));
        }

        var count = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            // The return value is pushed first, then the by-ref locals in declared order. A bool
            // TryGet(string key, out int value) gives the script two values, and count is 2.
            var result = Variable(resultType, "result");
            locals.Add(result);
            body.Add(Assign(result, call));
            body.Add(Push(resultType, result));
            count++;
        }
        foreach (var local in returned)
        {
            body.Add(Push(local.Type, local));
            count++;
        }
        // The last expression of a block is its value, so this constant is what the invoker
        // returns.
        body.Add(Constant(count));
        return Lambda<LuaInvoker>(Block(locals, body), State, L, ArgBase, ArgCount).Compile();
    }

    /// <summary>T.New() of a struct without a declared parameterless constructor.</summary>
    public static LuaInvoker CompileDefaultStruct(Type type) =>
        Lambda<LuaInvoker>(Block(Push(type, Default(type)), Constant(1)), State, L, ArgBase, ArgCount).Compile();

    /// <summary>Reads a property or field: self (when instance) at stack index 1.</summary>
    public static LuaInvoker CompileGetter(MemberInfo member)
    {
        var (type, isStatic) = Describe(member);
        var target = isStatic ? null : Self(member.DeclaringType!, Constant(1));
        var access = MakeMemberAccess(target, member);
        return Lambda<LuaInvoker>(Block(Push(type, access), Constant(1)), State, L, ArgBase, ArgCount).Compile();
    }

    /// <summary>Writes a property or field: self at 1 and the value at 2, or the value at 1 when static.</summary>
    public static LuaInvoker CompileSetter(MemberInfo member)
    {
        var (type, isStatic) = Describe(member);
        var target = isStatic ? null : Self(member.DeclaringType!, Constant(1));
        // Getters and setters use fixed stack indexes and ignore argBase and argc. The member's
        // name is passed on for the integer converters.
        var value = ConvertArg(type, State, L, Constant(isStatic ? 1 : 2), member.Name);
        var assign = Assign(MakeMemberAccess(target, member), value);
        return Lambda<LuaInvoker>(Block(assign, Constant(0)), State, L, ArgBase, ArgCount).Compile();
    }

    /// <summary>The converter call that turns the Lua value at idx into a C# value of type t.</summary>
    public static Expression ConvertArg(Type t, Expression state, Expression l, Expression idx, string? name = null)
    {
        // The order of tests matters: special classes must come before the ToClass fallback,
        // byte[] before other arrays, and nullables before ToStruct.
        if (t == typeof(bool)) return Marshal(nameof(LuaMarshal.ToBoolean), l, idx);
        if (t == typeof(string)) return Marshal(nameof(LuaMarshal.ToStringArg), l, idx);
        if (t == typeof(char)) return Marshal(nameof(LuaMarshal.ToChar), l, idx);
        if (t.IsEnum) return Convert(Marshal(nameof(LuaMarshal.ToEnum), l, idx, Constant(t)), t);
        // The method name comes from the type, so int calls ToInt32, and each type IsInteger
        // accepts needs such a method. The constant is typed because a bare null constant would
        // have type object.
        if (ParamKinds.IsInteger(t)) return Marshal("To" + t.Name, l, idx, Constant(name, typeof(string)));
        if (ParamKinds.IsNumber(t)) return Convert(Marshal(nameof(LuaMarshal.ToNumber), l, idx), t);
        if (t == typeof(byte[])) return Marshal(nameof(LuaMarshal.ToBytes), state, l, idx);
        if (t == typeof(LuaByteString)) return Marshal(nameof(LuaMarshal.ToByteString), state, l, idx);
        if (t == typeof(LuaFunction)) return Marshal(nameof(LuaMarshal.ToFunction), state, l, idx);
        if (t == typeof(LuaTable)) return Marshal(nameof(LuaMarshal.ToTable), state, l, idx);
        if (t == typeof(Type)) return Marshal(nameof(LuaMarshal.ToType), state, l, idx);
        if (ParamKinds.IsDelegate(t)) return Convert(Marshal(nameof(LuaMarshal.ToDelegate), state, l, idx, Constant(t)), t);
        if (t == typeof(object)) return Marshal(nameof(LuaMarshal.ToObject), state, l, idx);
        // Nil or a missing value becomes null; anything else goes through the inner type's
        // converter. The idx expression is evaluated twice, so it must have no side effects.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return Condition(IsNoneOrNil(l, idx), Default(t), Convert(ConvertArg(inner, state, l, idx, name), t));
        if (t.IsArray && t.GetArrayRank() == 1)
            return Generic(nameof(LuaMarshal.ToArray), t.GetElementType()!, state, l, idx);
        // The pattern fails on a null result, so a type without map types falls through.
        if (ParamKinds.MapTypes(t) is var (key, value))
            return Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToMap), BindingFlags.Public | BindingFlags.Static)!
                .MakeGenericMethod(t, key, value), state, l, idx);
        if (t.IsValueType) return Generic(nameof(LuaMarshal.ToStruct), t, state, l, idx);
        return Generic(nameof(LuaMarshal.ToClass), t, state, l, idx);
    }

    /// <summary>The call that pushes a C# value of static type t.</summary>
    public static Expression Push(Type t, Expression value, Expression state, Expression l)
    {
        if (t == typeof(bool)) return Marshal(nameof(LuaMarshal.PushBoolean), l, value);
        if (t == typeof(char)) return Marshal(nameof(LuaMarshal.PushChar), l, value);
        // An enum reaches Lua as its number: StoreProductType.Subscription is pushed as 2.
        if (t.IsEnum)
            return Call(typeof(LuaApi), nameof(LuaApi.lua_pushnumber), null, l,
                Convert(Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        // 64-bit integers avoid the double cast below, which is exact only up to 2^53:
        // 9007199254740993 would arrive as 9007199254740992.
        if (t == typeof(long)) return Marshal(nameof(LuaMarshal.PushInt64), l, value);
        if (t == typeof(ulong)) return Marshal(nameof(LuaMarshal.PushUInt64), l, value);
        if (ParamKinds.IsNumber(t))
            return Call(typeof(LuaApi), nameof(LuaApi.lua_pushnumber), null, l, Convert(value, typeof(double)));
        if (t == typeof(string)) return Marshal(nameof(LuaMarshal.PushString), l, value);
        if (t == typeof(LuaByteString)) return Marshal(nameof(LuaMarshal.PushByteString), l, value);
        // The cast boxes value types, so the script gets a copy of a struct; an empty nullable
        // becomes a null reference.
        return Marshal(nameof(LuaMarshal.PushObject), state, l, Convert(value, typeof(object)));
    }

    static Expression Push(Type t, Expression value) => Push(t, value, State, L);

    static Expression Argument(Type type, ParameterInfo p, int position)
    {
        var idx = Add(ArgBase, Constant(position));
        var convert = ConvertArg(type, State, L, idx, p.Name);
        // A required argument always reaches its converter, even when the script left it out.
        if (!p.IsOptional) return convert;
        // a missing or nil optional argument takes the declared default
        var given = AndAlso(GreaterThan(ArgCount, Constant(position)), Not(IsNoneOrNil(L, idx)));
        return Condition(given, convert, DefaultOf(p, type));
    }

    static Expression DefaultOf(ParameterInfo p, Type type)
    {
        // Reflection also reports null for a struct parameter declared "= default", so that case
        // yields the zeroed struct.
        if (!p.HasDefaultValue || p.DefaultValue == null) return Default(type);
        var value = p.DefaultValue;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // The default of an enum parameter can arrive as a plain integer, which Constant would
        // reject for an enum type.
        if (target.IsEnum) value = Enum.ToObject(target, value);
        return Constant(value, type);
    }

    /// <summary>The self argument: the object behind the handle, or for a struct the box itself, so mutations stick.</summary>
    static Expression Self(Type declaring, Expression idx)
    {
        // Unbox refers to the value inside the box, whereas Convert would work on a copy and lose
        // a setter's change.
        if (declaring.IsValueType)
            return Unbox(Marshal(nameof(LuaMarshal.ToStructBox), State, L, idx, Constant(declaring)), declaring);
        return Generic(nameof(LuaMarshal.ToSelf), declaring, State, L, idx);
    }

    static (Type Type, bool IsStatic) Describe(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        FieldInfo f => (f.FieldType, f.IsStatic),
        _ => throw new ArgumentException($"not a property or field: {member}", nameof(member)),
    };

    /// <summary>
    /// lua_type gives -1 for an index with no value and 0 for nil, so one comparison covers both.
    /// </summary>
    static Expression IsNoneOrNil(Expression l, Expression idx) =>
        LessThanOrEqual(Call(typeof(LuaApi), nameof(LuaApi.lua_type), null, l, idx), Constant(0));

    /// <summary>
    /// Looks up by name alone, so the method must be public, static and not overloaded; otherwise
    /// building the tree throws.
    /// </summary>
    static Expression Marshal(string name, params Expression[] args) =>
        Call(typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!, args);

    static Expression Generic(string name, Type typeArgument, params Expression[] args) =>
        Call(typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(typeArgument), args);
}
