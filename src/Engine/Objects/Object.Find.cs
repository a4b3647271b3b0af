/*
 * Searches the objects that ObjectSearch lists for GameObjects and components of a type. The
 * public overloads all end in FindAll, a lazy iterator, and differ in whether they take its first
 * result or copy everything to an array.
 */
using Engine.Objects;
using Engine.Threading;

namespace Engine;

// finding live objects across every loaded scene and the persistent one; assets and prototypes are not found
public partial class Object
{
    public static T? FindObjectOfType<T>() where T : Object => (T?)FindObjectOfType(typeof(T), false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : Object =>
        (T?)FindObjectOfType(typeof(T), includeInactive);

    public static Object? FindObjectOfType(Type type) => FindObjectOfType(type, false);

    /// <summary>
    /// Stops the walk at the first match, and gives null when there is none.
    /// </summary>
    public static Object? FindObjectOfType(Type type, bool includeInactive) =>
        FindAll(type, includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>() where T : Object => FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : Object =>
        FindAll(typeof(T), includeInactive).Cast<T>().ToArray();

    public static Object[] FindObjectsOfType(Type type) => FindObjectsOfType(type, false);

    public static Object[] FindObjectsOfType(Type type, bool includeInactive) =>
        FindAll(type, includeInactive).ToArray();

    /// <summary>
    /// As an iterator it runs its null and thread checks when enumeration starts; the callers here
    /// enumerate at once, so they still throw from the public call.
    /// </summary>
    static IEnumerable<Object> FindAll(Type type, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Assert("Object.FindObjectsOfType");
        foreach (var go in ObjectSearch.AllObjects(EngineRuntime.Current.Scenes, includeInactive))
        {
            // The object comes before its own components, which matters for a type such as Object
            // that matches both.
            if (type.IsInstanceOfType(go)) yield return go;
            foreach (var c in go.components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) yield return c;
        }
    }
}
