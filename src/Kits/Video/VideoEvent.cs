namespace Kits.Video;

/// <summary>An event whose listeners are bound where the player is set up; fired by the player without arguments.</summary>
public sealed class VideoEvent
{
    readonly List<Action> listeners = [];

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray()) listener();
    }
}
