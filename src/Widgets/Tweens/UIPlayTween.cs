using Engine;

namespace Widgets;

/// <summary>
/// Plays the tweens of one group on a target object (its own by default, its children too on request), on an event
/// of the UI camera or when called. <see cref="onFinished"/> runs once every tween it played has finished.
/// </summary>
public class UIPlayTween : MonoBehaviour
{
    public enum Trigger
    {
        OnClick = 0,
        OnHover = 1,
        OnPress = 2,
        OnHoverTrue = 3,
        OnHoverFalse = 4,
        OnPressTrue = 5,
        OnPressFalse = 6,
        OnDoubleClick = 7,
        OnSelect = 8,
        OnSelectTrue = 9,
        OnSelectFalse = 10,
        Manual = 11,
    }

    public GameObject? tweenTarget;
    public int tweenGroup;
    public Trigger trigger = Trigger.OnClick;
    public TweenDirection playDirection = TweenDirection.Forward;

    /// <summary>Every played tween starts again from the beginning of its direction.</summary>
    public bool resetOnPlay;

    public bool includeChildren;
    public List<EventDelegate> onFinished = new();

    [NonSerialized] readonly List<UITweener> playing = new();
    [NonSerialized] EventDelegate.Callback? tweenFinished;

    /// <summary>Plays in <see cref="playDirection"/> (forward = true) or against it.</summary>
    public void Play(bool forward)
    {
        var go = tweenTarget != null ? tweenTarget : gameObject;
        var tweens = includeChildren ? go.GetComponentsInChildren<UITweener>(true) : go.GetComponents<UITweener>();
        tweenFinished ??= OnTweenFinished;
        playing.Clear();
        foreach (var tw in tweens)
        {
            if (tw.tweenGroup != tweenGroup) continue;
            if (playDirection == TweenDirection.Toggle)
            {
                tw.Toggle();
            }
            else
            {
                var towardsEnd = playDirection == TweenDirection.Forward ? forward : !forward;
                tw.Play(towardsEnd);
            }
            if (resetOnPlay) tw.ResetToBeginning();
            EventDelegate.Add(tw.onFinished, tweenFinished, true);
            playing.Add(tw);
        }
    }

    void OnTweenFinished()
    {
        if (UITweener.current is { } tw) playing.Remove(tw);
        if (playing.Count > 0) return;
        EventDelegate.Execute(onFinished);
    }

    // messages of the UI camera
#pragma warning disable IDE0051 // the event system sends these messages by name
    void OnClick()
    {
        if (enabled && trigger == Trigger.OnClick) Play(true);
    }

    void OnDoubleClick()
    {
        if (enabled && trigger == Trigger.OnDoubleClick) Play(true);
    }

    void OnHover(bool isOver)
    {
        if (!enabled) return;
        if (trigger == Trigger.OnHover || (trigger == Trigger.OnHoverTrue && isOver) || (trigger == Trigger.OnHoverFalse && !isOver))
            Play(isOver);
    }

    void OnPress(bool isPressed)
    {
        if (!enabled) return;
        if (trigger == Trigger.OnPress || (trigger == Trigger.OnPressTrue && isPressed) || (trigger == Trigger.OnPressFalse && !isPressed))
            Play(isPressed);
    }

    void OnSelect(bool isSelected)
    {
        if (!enabled) return;
        if (trigger == Trigger.OnSelect || (trigger == Trigger.OnSelectTrue && isSelected) || (trigger == Trigger.OnSelectFalse && !isSelected))
            Play(isSelected);
    }
#pragma warning restore IDE0051
}
