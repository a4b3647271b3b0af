using System.Globalization;

namespace Kits.Java;

/// <summary>Turns what the Java side answered into the type the caller asked for, as the bridge's typed calls do.</summary>
static class JavaValues
{
    public static T? To<T>(object? value, string what)
    {
        var wanted = typeof(T);
        switch (value)
        {
            case null when default(T) == null:
                return default;
            case null:
                throw new JavaException($"{what} gave null, which is no {wanted.Name}");
            case T typed:
                return typed;
            case JavaPeer peer when wanted == typeof(JavaObject):
                return (T)(object)new JavaObject(peer);
        }
        var target = Nullable.GetUnderlyingType(wanted) ?? wanted;
        if (IsNumber(target) && IsNumber(value.GetType()))
        {
            try
            {
                return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new JavaException($"{what} gave {value}, which does not fit a {target.Name}");
            }
        }
        throw new JavaException($"{what} gave a {value.GetType().Name}, not a {wanted.Name}");
    }

    /// <summary>A value handed to the Java side: objects travel as their peers.</summary>
    public static object?[] Arguments(object?[]? args)
    {
        // a single null passed to a params array arrives as a null array
        if (args == null) return [null];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) result[i] = args[i] is JavaObject o ? o.Peer : args[i];
        return result;
    }

    static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(float) || t == typeof(double);
}
