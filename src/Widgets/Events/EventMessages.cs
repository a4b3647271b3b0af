using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;

namespace Widgets;

/// <summary>
/// Delivers a named event ("OnClick", "OnPress", ...) to every enabled behaviour of an object that has a method of
/// that name taking nothing or the event's argument. Methods are found once per type and name and called through
/// compiled delegates, so a frame of events never reflects.
/// </summary>
static class EventMessages
{
    delegate void Receiver(Component target, object? arg);

    static readonly ConcurrentDictionary<(Type, string, Type?), Receiver?> receivers = new();

    public static void Send(GameObject go, string name, object? arg)
    {
        // a copy, since handlers may add or remove components while we walk them
        var list = new List<MonoBehaviour>(4);
        go.GetComponents(list);
        foreach (var b in list)
        {
            if (!b || !b.enabled) continue;
            var receiver = receivers.GetOrAdd((b.GetType(), name, arg?.GetType()), static key => Find(key.Item1, key.Item2, key.Item3));
            if (receiver == null) continue;
            try
            {
                receiver(b, arg);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    static Receiver? Find(Type type, string name, Type? argType)
    {
        MethodInfo? withArg = null, without = null;
        for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && withArg == null && Accepts(ps[0].ParameterType, argType)) withArg = m;
                else if (ps.Length == 0 && without == null) without = m;
            }
            if (withArg != null) break;
        }
        var method = withArg ?? without;
        if (method == null) return null;

        var target = Expression.Parameter(typeof(Component));
        var arg = Expression.Parameter(typeof(object));
        var instance = Expression.Convert(target, method.DeclaringType!);
        var call = method.GetParameters().Length == 1
            ? Expression.Call(instance, method, Expression.Convert(arg, method.GetParameters()[0].ParameterType))
            : Expression.Call(instance, method);
        return Expression.Lambda<Receiver>(call, target, arg).Compile();
    }

    static bool Accepts(Type parameter, Type? argType) =>
        argType == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsAssignableFrom(argType);
}
