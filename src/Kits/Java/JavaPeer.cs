namespace Kits.Java;

/// <summary>
/// The Java side of one class or object: methods (overloaded by parameter types) and fields by name. The bridge's
/// <see cref="JavaObject"/> and <see cref="JavaClass"/> call into it; a peer defines only what the system calls.
/// </summary>
public class JavaPeer
{
    sealed record Method(Type[] Parameters, Func<object?[], object?> Body);

    readonly Dictionary<string, List<Method>> methods = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);
    // the Java side may be called from the main thread and answer from its own
    readonly object gate = new();

    public JavaPeer(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Defines a method; a later definition with the same parameter types replaces the earlier one.</summary>
    public void DefineMethod(string name, Type[] parameters, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(body);
        lock (gate)
        {
            if (!methods.TryGetValue(name, out var overloads)) methods[name] = overloads = [];
            overloads.RemoveAll(m => m.Parameters.SequenceEqual(parameters));
            overloads.Add(new Method(parameters, body));
        }
    }

    public void DefineField(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate) fields[name] = value;
    }

    /// <summary>Runs the method whose parameters take these arguments; a null fits any reference parameter.</summary>
    /// <exception cref="JavaException">No method of that name takes these arguments.</exception>
    protected internal virtual object? Invoke(string name, object?[] args)
    {
        Method? found;
        lock (gate)
        {
            found = methods.TryGetValue(name, out var overloads) ? overloads.Find(m => Fits(m.Parameters, args)) : null;
        }
        if (found == null)
            throw new JavaException($"java.lang.NoSuchMethodError: no method {ClassName}.{name}({Describe(args)})");
        return found.Body(args);
    }

    /// <exception cref="JavaException">The class has no such field.</exception>
    protected internal virtual object? GetField(string name)
    {
        lock (gate)
        {
            if (fields.TryGetValue(name, out var value)) return value;
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no field {ClassName}.{name}");
    }

    /// <exception cref="JavaException">The class has no such field.</exception>
    protected internal virtual void SetField(string name, object? value)
    {
        lock (gate)
        {
            if (!fields.ContainsKey(name)) throw new JavaException($"java.lang.NoSuchFieldError: no field {ClassName}.{name}");
            fields[name] = value;
        }
    }

    static bool Fits(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i];
            if (args[i] is { } arg ? !p.IsInstanceOfType(arg) : p.IsValueType && Nullable.GetUnderlyingType(p) == null)
                return false;
        }
        return true;
    }

    static string Describe(object?[] args) => string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
