using Engine;

namespace Widgets;

public sealed partial class UICamera
{
    static readonly KeyCode[] NavigationKeys =
        [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab];

    void ProcessTouches()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var id = touch.fingerId;
            // one finger at a time: a second one is ignored while the first is down
            if (!allowMultiTouch && State.ActiveTouches.Count > 0 &&
                !(State.Touches.TryGetValue(id, out var known) && State.ActiveTouches.Contains(known))) continue;

            currentTouchID = id;
            var t = GetTouch(id);
            currentTouch = t;
            var pressed = touch.phase == TouchPhase.Began || t.touchBegan;
            var unpressed = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            t.touchBegan = false;

            t.delta = pressed ? Vector2.zero : touch.position - t.pos;
            t.lastPos = t.pos;
            t.pos = touch.position;
            currentScheme = IsMouseTouch(id) ? ControlScheme.Mouse : ControlScheme.Touch;

            t.current = Raycast(t.pos) ? State.LastHitObject : fallThrough;
            lastEventPosition = t.pos;
            if (pressed) t.pressedCam = currentCamera;
            else if (t.pressed != null) currentCamera = t.pressedCam;

            ProcessTouch(t, pressed, unpressed, IsMouseTouch(id));
            if (unpressed) RemoveTouch(id);
            t.last = t.current;
            currentTouch = null;
        }
    }

    // the mouse's left button arrives as finger 0; it gets the mouse's thresholds
    static bool IsMouseTouch(int id) => id == 0 && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));

    void ProcessMouse()
    {
        var state = State;
        var pos = (Vector2)Input.mousePosition;
        if (!state.MouseSeen)
        {
            // a machine without a mouse leaves it at the origin; hover starts once it moves
            if (float.IsNaN(state.LastMouse.x)) state.LastMouse = pos;
            if (pos == state.LastMouse) return;
            state.MouseSeen = true;
        }
        var m = state.Mouse;
        m.delta = pos - m.pos;
        m.lastPos = m.pos;
        m.pos = pos;
        state.LastMouse = pos;

        // the wheel scrolls what the mouse is over
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && hoveredObject is { } over)
        {
            currentTouchID = -1;
            currentTouch = m;
            Notify(over, "OnScroll", wheel);
            currentTouch = null;
        }

        // while a button is held the touch owns the events; hover follows again after the release
        if (Input.GetMouseButton(0)) return;
        currentTouchID = -1;
        currentTouch = m;
        m.current = Raycast(pos) ? state.LastHitObject : fallThrough;
        if (m.delta != Vector2.zero) currentScheme = ControlScheme.Mouse;
        hoveredObject = m.current;
        m.last = m.current;
        currentTouch = null;
    }

    void ProcessKeys()
    {
        if (inputHasFocus) return;
        var target = selectedObject;
        if (target == null) return;
        currentTouchID = -100;
        if (Input.GetKeyDown(submitKey0) || Input.GetKeyDown(submitKey1))
        {
            State.CurrentKey = Input.GetKeyDown(submitKey0) ? submitKey0 : submitKey1;
            Notify(target, "OnKey", State.CurrentKey);
            Notify(target, "OnSubmit", null);
        }
        if (Input.GetKeyDown(cancelKey0))
        {
            State.CurrentKey = cancelKey0;
            Notify(target, "OnKey", cancelKey0);
        }
        foreach (var key in NavigationKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            State.CurrentKey = key;
            Notify(target, "OnKey", key);
        }
        State.CurrentKey = KeyCode.None;
    }

    /// <summary>
    /// One finger's frame: the press goes to what is under it, moves beyond the drag threshold become a drag of the
    /// pressed object, and the release ends the drag, the press, and then gives a click (when the finger is still on
    /// the pressed object and has not moved beyond the click threshold) or a drop on what lies under it.
    /// </summary>
    void ProcessTouch(MouseOrTouch t, bool pressed, bool unpressed, bool isMouse)
    {
        var dragThreshold = isMouse ? mouseDragThreshold : touchDragThreshold;
        var clickThreshold = isMouse ? mouseClickThreshold : touchClickThreshold;

        if (pressed)
        {
            if (t.pressed != null) Notify(t.pressed, "OnPress", false);
            t.pressed = t.current;
            t.dragged = t.current;
            t.clickNotification = ClickNotification.BasedOnDelta;
            t.totalDelta = Vector2.zero;
            t.dragStarted = false;
            t.pressTime = Time.unscaledTime;
            t.last = t.current;
            if (t.pressed != null) Notify(t.pressed, "OnPress", true);
            // a press selects what it hit; a press on nothing takes the selection (and a field's keyboard) away
            if (selectedObject != t.pressed) selectedObject = t.pressed;
        }
        else if (t.pressed != null && (t.delta != Vector2.zero || t.current != t.last))
        {
            t.totalDelta += t.delta;
            var distance = t.totalDelta.magnitude;
            if (!t.dragStarted && distance >= dragThreshold)
            {
                t.dragStarted = true;
                // the first drag step carries the whole way the finger travelled to start the drag
                t.delta = t.totalDelta;
                isDragging = true;
                Notify(t.dragged, "OnDragStart", null);
                Notify(t.last, "OnDragOver", t.dragged);
                isDragging = false;
            }
            if (t.dragStarted)
            {
                isDragging = true;
                if (t.last != t.current)
                {
                    Notify(t.last, "OnDragOut", t.dragged);
                    Notify(t.current, "OnDragOver", t.dragged);
                }
                if (t.delta != Vector2.zero) Notify(t.dragged, "OnDrag", t.delta);
                isDragging = false;
            }
            if (t.clickNotification == ClickNotification.BasedOnDelta && distance > clickThreshold)
                t.clickNotification = ClickNotification.None;
        }

        if (!unpressed) return;
        if (t.pressed != null)
        {
            if (t.dragStarted)
            {
                isDragging = true;
                Notify(t.last, "OnDragOut", t.dragged);
                isDragging = false;
                Notify(t.dragged, "OnDragEnd", null);
            }
            Notify(t.pressed, "OnPress", false);
            if (t.pressed == t.current && t.clickNotification != ClickNotification.None)
            {
                var now = Time.unscaledTime;
                var doubled = t.clickTime > 0 && now - t.clickTime < DoubleClickTime && t.clicked == t.pressed;
                Notify(t.pressed, "OnClick", null);
                if (doubled) Notify(t.pressed, "OnDoubleClick", null);
                // a double click does not start the next one
                t.clickTime = doubled ? 0 : now;
                t.clicked = t.pressed;
            }
            else if (t.dragStarted)
            {
                Notify(t.current, "OnDrop", t.dragged);
            }
        }
        t.dragStarted = false;
        t.pressed = null;
        t.dragged = null;
    }
}
