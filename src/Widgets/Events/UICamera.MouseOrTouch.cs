using Engine;

namespace Widgets;

public sealed partial class UICamera
{
    /// <summary>One finger (or the mouse) across the frames it is down: where it is and what it touched.</summary>
    public sealed class MouseOrTouch
    {
        /// <summary>Where it is now and was last frame, in screen pixels.</summary>
        public Vector2 pos;
        public Vector2 lastPos;

        /// <summary>This frame's move, and the whole move since the press.</summary>
        public Vector2 delta;
        public Vector2 totalDelta;

        public Camera? pressedCam;

        /// <summary>The object under it last frame and now.</summary>
        public GameObject? last;
        public GameObject? current;

        /// <summary>The object that received the press, and the one being dragged.</summary>
        public GameObject? pressed;
        public GameObject? dragged;

        public float pressTime;
        public float clickTime;

        // the object of the last click, so that a double click needs both on one object
        internal GameObject? clicked;

        public ClickNotification clickNotification = ClickNotification.Always;
        public bool touchBegan = true;
        public bool dragStarted;

        /// <summary>Seconds since the press.</summary>
        public float deltaTime => Time.unscaledTime - pressTime;

        public bool isOverUI => current != null && current != fallThrough;
    }
}
