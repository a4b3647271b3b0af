using Engine;

public static class MethodExtensionForUnity
{
    /// <summary>The T on the component's object, added when missing; enabled too when asked and it can be.</summary>
    public static T GetOrAddComponent<T>(this Component c, bool setEnable) where T : Component
    {
        var component = c.GetComponent<T>() ?? c.gameObject.AddComponent<T>();
        if (setEnable) Enable(component);
        return component;
    }

    /// <summary>The T on the object, added when missing, and enabled when it can be.</summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component
    {
        var component = go.GetComponent<T>() ?? go.AddComponent<T>();
        Enable(component);
        return component;
    }

    /// <summary>Calls the action for the object, then depth first in child order for every descendant.</summary>
    public static void walk(this GameObject go, Action<GameObject> action)
    {
        action(go);
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.walk(action);
    }

    static void Enable(Component component)
    {
        switch (component)
        {
            case Behaviour b:
                b.enabled = true;
                break;
            case Collider collider:
                collider.enabled = true;
                break;
            case Renderer renderer:
                renderer.enabled = true;
                break;
        }
    }
}
