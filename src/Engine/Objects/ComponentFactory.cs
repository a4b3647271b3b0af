using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Engine.Objects;

/// <summary>Makes components through a constructor delegate compiled once per type.</summary>
static class ComponentFactory
{
    static readonly ConcurrentDictionary<Type, Func<Component>> factories = new();

    public static Component Create(Type type) => factories.GetOrAdd(type, Compile)();

    static Func<Component> Compile(Type type)
    {
        var ctor = type.GetConstructor(Type.EmptyTypes)
                   ?? throw new MissingMethodException($"The component type '{type.FullName}' has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
