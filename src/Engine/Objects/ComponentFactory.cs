using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Objects;

/// <summary>
/// Makes components. A type's first few components come through reflection; a type made often gets a constructor
/// delegate compiled once, since compiling one for every type a scene names would cost more than the scene.
/// </summary>
static class ComponentFactory
{
    // components made through reflection before the type's constructor is compiled
    const int UsesBeforeCompiling = 64;

    sealed class Maker(ConstructorInfo constructor)
    {
        Func<Component>? compiled;
        int uses;

        public Component Make()
        {
            if (compiled is { } make) return make();
            if (Interlocked.Increment(ref uses) > UsesBeforeCompiling)
                return (compiled = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(constructor), typeof(Component))).Compile())();
            return (Component)constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    static readonly ConcurrentDictionary<Type, Maker> makers = new();

    public static Component Create(Type type) => makers.GetOrAdd(type, MakerOf).Make();

    static Maker MakerOf(Type type) =>
        new(type.GetConstructor(Type.EmptyTypes)
            ?? throw new MissingMethodException($"The component type '{type.FullName}' has no parameterless constructor."));
}
