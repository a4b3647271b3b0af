using Engine;

/// <summary>Plays a clip fetched by URL (through the media cache) on the audio source of its object.</summary>
public class AudioSourceEx : MonoBehaviour
{
    public AudioSource? audioSource;

    // the URL asked for last and not answered yet; only its answer plays
    string? pending;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void Play(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // an earlier URL still loading is withdrawn, so its late answer cannot replace the music asked for now
        if (pending != null && pending != url) HttpResourceManager.instance.Cancel(pending, OnLoaded);
        pending = url;
        HttpResourceManager.instance.Load(url, LoadHttpResourceTask.ResourceType.audioclip, OnLoaded);
    }

    void OnLoaded(string url, Engine.Object? loaded)
    {
        // the channel may be gone by the time the answer comes
        if (this == null || audioSource == null || url != pending) return;
        pending = null;
        audioSource.Stop();
        audioSource.clip = loaded as AudioClip;
        audioSource.Play();
    }

    protected override void OnDestroy()
    {
        if (pending != null) HttpResourceManager.instance.Cancel(pending, OnLoaded);
        pending = null;
        base.OnDestroy();
    }
}
