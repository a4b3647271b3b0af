using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Kits.Java;

/// <summary>Hands a message from the Java side to the components of a named scene object, on the main thread.</summary>
static class SceneMessages
{
    // looked up once per component type and method name; messages are rare, so a plain invoke is enough
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    public static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Debug.LogWarning($"SendMessage: there is no active object '{objectName}' to receive {methodName}");
            return;
        }
        var received = false;
        foreach (var component in target.GetComponents<MonoBehaviour>())
        {
            var method = receivers.GetOrAdd((component.GetType(), methodName), key => Find(key.Item1, key.Item2));
            if (method == null) continue;
            received = true;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                // one receiver's failure must not keep the message from the others
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!received)
            Debug.LogWarning($"SendMessage: no component of '{objectName}' has a method {methodName}(string)");
    }

    static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, [typeof(string)]);
            if (method != null) return method;
        }
        return null;
    }
}
