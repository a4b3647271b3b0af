namespace Engine.Tweening;

/// <summary>The running tweens of one runtime, stepped once a frame.</summary>
sealed class TweenRunner
{
    readonly List<Tweener> running = new();

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int Count => running.Count;

    public Tweener Add(float duration, Action begin, Action<float> apply)
    {
        Threading.MainThread.Assert("start a tween");
        var t = new Tweener(duration, DefaultEase, begin, apply);
        running.Add(t);
        return t;
    }

    /// <summary>Steps the tweens that were running when the pass began; those started meanwhile wait for the next frame.</summary>
    public void Update(float deltaTime)
    {
        var count = running.Count;
        for (int i = 0; i < count; i++) running[i].Step(deltaTime);
        running.RemoveAll(t => !t.isActive);
    }
}
