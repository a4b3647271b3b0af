/// <summary>
/// A polled load operation for the scripts. Derived operations do their work inside the read of
/// <see cref="isDone"/>: each read moves them on by one step, so nothing progresses unless it is polled.
/// </summary>
public abstract class AsyncOperationEx
{
    protected bool _isDone;
    protected Engine.Object? _asset;
    protected bool _allowSceneActivation;
    protected float _progress;

    public virtual bool isDone => _isDone;

    public virtual Engine.Object? asset => _asset;

    public virtual bool allowSceneActivation
    {
        get => _allowSceneActivation;
        set => _allowSceneActivation = value;
    }

    public virtual float progress => _progress;
}
