using Engine;

/// <summary>Plays a clip fetched by URL on the audio source of its object.</summary>
public class AudioSourceEx : MonoBehaviour
{
    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void Play(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Debug.LogError($"AudioSourceEx.Play: music by URL needs the media cache, which this build does not have yet ({url})");
    }
}
