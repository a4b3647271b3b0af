/*
 * Lets code that holds a component search its object, children or parents without going through
 * gameObject first. Each method hands its arguments unchanged to the method of the same name on
 * the owner, so the search rules live in GameObject and must be changed there. The component needs
 * an owner by then: gameObject is null before Attach, and a call would throw a
 * NullReferenceException.
 */
namespace Engine;

// the component queries of the object this component sits on
public partial class Component
{
    public T? GetComponent<T>() => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => gameObject.GetComponents<T>();
    /// <summary>
    /// The caller supplies the list, so it can be reused across calls instead of taking a new array
    /// each time.
    /// </summary>
    public void GetComponents<T>(List<T> results) => gameObject.GetComponents(results);
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);
    public void GetComponents(Type type, List<Component> results) => gameObject.GetComponents(type, results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        gameObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// No flag is passed, so GameObject's own overload decides about inactive objects.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results) => gameObject.GetComponentsInChildren(results);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    /// <summary>
    /// The elements are typed as Component because the type is known only at run time; callers cast
    /// them.
    /// </summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        gameObject.GetComponentsInChildren(type, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) =>
        gameObject.GetComponentInParent(type, includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) =>
        gameObject.GetComponentsInParent<T>(includeInactive);

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) =>
        gameObject.GetComponentsInParent(includeInactive, results);

    public Component[] GetComponentsInParent(Type type, bool includeInactive = false) =>
        gameObject.GetComponentsInParent(type, includeInactive);
}
