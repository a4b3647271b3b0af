using Engine;

/// <summary>Plays a clip fetched by URL (through the media cache) on the audio source of its object.</summary>
public class AudioSourceEx : MonoBehaviour
{
    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void Play(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        HttpResourceManager.instance.Load(url, LoadHttpResourceTask.ResourceType.audioclip, OnLoaded);
    }

    void OnLoaded(string url, Engine.Object? loaded)
    {
        // the channel may be gone by the time the answer comes
        if (this == null || audioSource == null) return;
        audioSource.Stop();
        audioSource.clip = loaded as AudioClip;
        audioSource.Play();
    }
}
