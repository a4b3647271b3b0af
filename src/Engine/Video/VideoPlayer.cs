namespace Engine.Video;

/// <summary>
/// The engine's video player as far as the boot scenes use it: a file to play, and handlers for its end and for
/// errors. This program has no video decoder, so a video that is asked to play reports an error at the next frame
/// and then its end, as a file that cannot be played does: whoever waits for the end is not kept waiting.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    public string? url;
    public bool playOnAwake = true;
    bool failing;

    public event EventHandler? loopPointReached;

    public event ErrorEventHandler? errorReceived;

    public bool isPlaying => false;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play() => failing = true;

    public void Stop() => failing = false;

    protected override void Update()
    {
        if (!failing) return;
        failing = false;
        errorReceived?.Invoke(this, "no video decoder: " + (url ?? "(no file)") + " cannot be played");
        loopPointReached?.Invoke(this);
    }
}
