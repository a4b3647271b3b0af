using System.Collections.Concurrent;
using System.Linq.Expressions;
using static System.Linq.Expressions.Expression;

namespace LuaBinding.Interop;

/// <summary>
/// Makes delegates of any delegate type that call a Lua function: one compiled factory per delegate type, whose
/// delegate pushes its typed arguments, calls the function and converts the results into the return value and then
/// the out and ref parameters, in order.
/// </summary>
static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Factories.GetOrAdd(delegateType, Build)(new LuaDelegateTarget(function));

    static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ??
                     throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        var infos = invoke.GetParameters();
        // a by-ref parameter expression has the element type as its Type
        var parameters = infos.Select(p => Parameter(p.ParameterType, p.Name)).ToArray();
        var inputs = parameters.Where((_, i) => !infos[i].IsOut).ToArray();
        var outputs = parameters.Where(p => p.IsByRef).ToArray();
        var returnType = invoke.ReturnType;
        var returns = returnType != typeof(void);

        var target = Parameter(typeof(LuaDelegateTarget), "target");
        var state = Variable(typeof(LuaState), "state");
        var l = Variable(typeof(IntPtr), "L");
        var top = Variable(typeof(int), "top");
        var first = Variable(typeof(int), "first");
        var result = returns ? Variable(returnType, "result") : null;

        var call = new List<Expression>
        {
            Assign(state, Property(target, nameof(LuaDelegateTarget.State))),
            Assign(l, Property(state, nameof(LuaState.L))),
        };
        call.AddRange(inputs.Select(p => InvokerCompiler.Push(p.Type, p, state, l)));
        call.Add(Assign(first, Call(target, nameof(LuaDelegateTarget.Call), null,
            top, Constant(inputs.Length), Constant((returns ? 1 : 0) + outputs.Length))));
        var offset = 0;
        if (result != null) call.Add(Assign(result, InvokerCompiler.ConvertArg(returnType, state, l, Add(first, Constant(offset++)))));
        foreach (var output in outputs)
            call.Add(Assign(output, InvokerCompiler.ConvertArg(output.Type, state, l, Add(first, Constant(offset++)))));
        call.Add(Empty());

        // a closed state or a released function: nothing runs, the results are defaults
        var skipped = new List<Expression>(outputs.Select(p => (Expression)Assign(p, Default(p.Type)))) { Empty() };

        var variables = new List<ParameterExpression> { state, l, top, first };
        if (result != null) variables.Add(result);
        var body = new List<Expression>
        {
            Assign(top, Call(target, nameof(LuaDelegateTarget.Begin), null)),
            IfThenElse(LessThan(top, Constant(0)),
                Block(skipped),
                TryFinally(Block(call), Call(target, nameof(LuaDelegateTarget.End), null, top))),
        };
        if (result != null) body.Add(result);
        var lambda = Lambda(delegateType, Block(returnType, variables, body), parameters);
        return Lambda<Func<LuaDelegateTarget, Delegate>>(Convert(lambda, typeof(Delegate)), target).Compile();
    }
}
