namespace Engine;

/// <summary>An asynchronous load of a built-in resource; reading <see cref="asset"/> early finishes it at once.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    readonly ResourceStore store;
    readonly string path;
    readonly Type type;
    Object? loaded;

    internal ResourceRequest(ResourceStore store, string path, Type type)
    {
        this.store = store;
        this.path = path;
        this.type = type;
    }

    public Object? asset
    {
        get
        {
            if (!isDone) Step();
            return loaded;
        }
    }

    internal override void Step()
    {
        if (isDone) return;
        loaded = store.Load(path, type);
        Complete();
    }
}
