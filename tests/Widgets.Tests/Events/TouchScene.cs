using Engine;
using Engine.Testing;

namespace Widgets.Tests.Events;

/// <summary>
/// A headless engine with a UI camera that maps one screen pixel to one world unit, the screen centre at the world
/// origin, and helpers that build panels and touchable widgets and drive fingers and the mouse frame by frame.
/// </summary>
public sealed class TouchScene : IDisposable
{
    public HeadlessRun Run { get; }
    public Camera Camera { get; }
    public UICamera UICamera { get; }

    public TouchScene(int width = 720, int height = 1280)
    {
        Run = new HeadlessRun(width: width, height: height);
        var go = new GameObject("UI Camera");
        Camera = go.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = height / 2f;
        Camera.nearClipPlane = 0.3f;
        Camera.farClipPlane = 1000f;
        go.transform.position = new Vector3(0, 0, -100);
        UICamera = go.AddComponent<UICamera>();
    }

    public UIPanel Panel(string name, int depth = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }

    /// <summary>A panel clipped to a region (centre x, y, size x, y) with hard edges, holding a scroll view that moves one way.</summary>
    public UIScrollView ScrollView(string name, int depth, Vector4 region, UIScrollView.Movement movement)
    {
        var panel = Panel(name, depth);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = region;
        panel.clipSoftness = Vector2.zero;
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = movement;
        return view;
    }

    /// <summary>A widget of the given size centred at (x, y) of its parent, with a box collider of its size.</summary>
    public UIWidget Widget(string name, Transform parent, float x, float y, int width = 100, int height = 100, int depth = 0,
        bool collider = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var w = go.AddComponent<UIWidget>();
        w.width = width;
        w.height = height;
        w.depth = depth;
        if (collider) go.AddComponent<BoxCollider>().size = new Vector3(width, height, 0);
        return w;
    }

    /// <summary>The screen point of a world point on the UI plane.</summary>
    public static Vector2 At(float worldX, float worldY) => new(worldX + Engine.Screen.width / 2f, worldY + Engine.Screen.height / 2f);

    public void Press(float x, float y, int finger = 1)
    {
        Run.Input.BeginTouch(finger, At(x, y));
        Run.Step();
    }

    public void Move(float x, float y, int finger = 1)
    {
        Run.Input.MoveTouch(finger, At(x, y));
        Run.Step();
    }

    public void Release(int finger = 1)
    {
        Run.Input.EndTouch(finger);
        Run.Step();
    }

    public void Tap(float x, float y, int finger = 1)
    {
        Press(x, y, finger);
        Release(finger);
    }

    /// <summary>Presses at the start, moves there in even steps, then releases.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 5, int finger = 1)
    {
        Press(x0, y0, finger);
        for (var i = 1; i <= steps; i++) Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps, finger);
        Release(finger);
    }

    public void Dispose() => Run.Dispose();
}
