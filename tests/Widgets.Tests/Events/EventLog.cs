/*
 * Each message handler formats its argument and hands it to Add, which appends to the list, so
 * loggers given the same list record the order of events across objects.
 */
using Engine;

namespace Widgets.Tests.Events;

/// <summary>Writes every event its object receives into a shared list, as "object:Event(argument)".</summary>
public sealed class EventLog : MonoBehaviour
{
    /// <summary>
    /// Set after the component is added; while it is null, events are dropped silently.
    /// </summary>
    public List<string>? into;

    void Add(string what) => into?.Add(gameObject.name + ":" + what);

#pragma warning disable IDE0051 // the event system sends these messages by name
    void OnPress(bool down) => Add($"OnPress({down})");
    void OnClick() => Add("OnClick");
    void OnDoubleClick() => Add("OnDoubleClick");
    void OnHover(bool over) => Add($"OnHover({over})");
    void OnSelect(bool selected) => Add($"OnSelect({selected})");
    void OnDragStart() => Add("OnDragStart");
    /// <summary>
    /// A delta of (60, 0) gives "OnDrag(60,0)".
    /// </summary>
    void OnDrag(Vector2 delta) => Add($"OnDrag({delta.x},{delta.y})");
    /// <summary>
    /// A null argument leaves the parentheses empty: "OnDragOver()".
    /// </summary>
    void OnDragOver(GameObject? dragged) => Add($"OnDragOver({dragged?.name})");
    void OnDragOut(GameObject? dragged) => Add($"OnDragOut({dragged?.name})");
    void OnDragEnd() => Add("OnDragEnd");
    void OnDrop(GameObject? dropped) => Add($"OnDrop({dropped?.name})");
    void OnKey(KeyCode key) => Add($"OnKey({key})");
    void OnSubmit() => Add("OnSubmit");
#pragma warning restore IDE0051
}
