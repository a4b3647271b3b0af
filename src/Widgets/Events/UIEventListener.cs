/*
 * Forwards the widget messages that reach a game object to delegates, so outside code can react to
 * them. UICamera.Notify sends a message by name, the private method of that name here receives it
 * and invokes the matching field with this game object as first argument. Click, press, hover and
 * similar messages pass a collider check first; drag start, move, over, out and end skip it. A
 * field left null drops its message.
 */
using Engine;

namespace Widgets;

/// <summary>
/// The event callbacks of one object, for code and scripts that want a widget's events without a component of
/// their own: <c>UIEventListener.Get(go).onClick = ...</c>. Each callback receives the object.
/// </summary>
public sealed class UIEventListener : MonoBehaviour
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    public delegate void ObjectDelegate(GameObject go, GameObject? obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>Anything the owner wants to keep with the listener.</summary>
    [NonSerialized] public object? parameter;

    [NonSerialized] public VoidDelegate? onSubmit;
    [NonSerialized] public VoidDelegate? onClick;
    [NonSerialized] public VoidDelegate? onDoubleClick;
    [NonSerialized] public BoolDelegate? onHover;
    [NonSerialized] public BoolDelegate? onPress;
    [NonSerialized] public BoolDelegate? onSelect;
    [NonSerialized] public FloatDelegate? onScroll;
    [NonSerialized] public VoidDelegate? onDragStart;
    [NonSerialized] public VectorDelegate? onDrag;
    [NonSerialized] public VoidDelegate? onDragOver;
    [NonSerialized] public VoidDelegate? onDragOut;
    [NonSerialized] public VoidDelegate? onDragEnd;
    [NonSerialized] public ObjectDelegate? onDrop;
    [NonSerialized] public KeyCodeDelegate? onKey;

    // a listener only reacts to events when its object can be touched
    bool isColliderEnabled
    {
        // Looked up on each call, so enabling or disabling the collider counts from the next
        // message. Only a collider that is present and disabled blocks; an object without one
        // passes.
        get
        {
            var c = GetComponent<Collider>();
            return c == null || c.enabled;
        }
    }

#pragma warning disable IDE0051 // the event system sends these messages by name
    void OnSubmit()
    {
        if (isColliderEnabled) onSubmit?.Invoke(gameObject);
    }

    void OnClick()
    {
        if (isColliderEnabled) onClick?.Invoke(gameObject);
    }

    void OnDoubleClick()
    {
        if (isColliderEnabled) onDoubleClick?.Invoke(gameObject);
    }

    /// <summary>
    /// UICamera sends false to the object left, then true to the one entered. Both are checked, so
    /// a collider disabled while hovered keeps the closing false from the callback.
    /// </summary>
    void OnHover(bool isOver)
    {
        if (isColliderEnabled) onHover?.Invoke(gameObject, isOver);
    }

    void OnPress(bool isPressed)
    {
        if (isColliderEnabled) onPress?.Invoke(gameObject, isPressed);
    }

    void OnSelect(bool selected)
    {
        if (isColliderEnabled) onSelect?.Invoke(gameObject, selected);
    }

    void OnScroll(float delta)
    {
        if (isColliderEnabled) onScroll?.Invoke(gameObject, delta);
    }

    /// <summary>
    /// Unchecked, like the four drag methods below, so a drag whose collider is disabled midway
    /// still reports its moves and its end.
    /// </summary>
    void OnDragStart() => onDragStart?.Invoke(gameObject);

    void OnDrag(Vector2 delta) => onDrag?.Invoke(gameObject, delta);

    void OnDragOver() => onDragOver?.Invoke(gameObject);

    void OnDragOut() => onDragOut?.Invoke(gameObject);

    void OnDragEnd() => onDragEnd?.Invoke(gameObject);

    void OnDrop(GameObject? go)
    {
        if (isColliderEnabled) onDrop?.Invoke(gameObject, go);
    }

    void OnKey(KeyCode key)
    {
        if (isColliderEnabled) onKey?.Invoke(gameObject, key);
    }
#pragma warning restore IDE0051

    /// <summary>The listener of an object, added when it has none.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var listener = go.GetComponent<UIEventListener>();
        // Repeated calls return the same listener, so callers share its fields: assigning with =
        // replaces a callback set earlier, while += keeps it.
        return listener != null ? listener : go.AddComponent<UIEventListener>();
    }
}
