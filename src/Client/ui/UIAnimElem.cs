using Engine;
using Widgets;

/// <summary>One tween of a window animation: what it changes, its curve and its start and end values.</summary>
public class UIAnimElem : IUIAnimElem
{
    public WindowAnimType type;
    public UITweener.Method method;
    public float from;
    public float to;
    public Vector2 vFrom;
    public Vector2 vTo;

    public UIAnimElem()
    {
    }

    public UIAnimElem(WindowAnimType type, UITweener.Method method, float from, float to)
    {
        this.type = type;
        this.method = method;
        this.from = from;
        this.to = to;
    }

    public UIAnimElem(WindowAnimType type, UITweener.Method method, Vector2 vFrom, Vector2 vTo)
    {
        this.type = type;
        this.method = method;
        this.vFrom = vFrom;
        this.vTo = vTo;
    }
}
