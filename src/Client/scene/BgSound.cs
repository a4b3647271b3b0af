using Engine;

/// <summary>A field holder for the scripts: a music clip with the localization key of its title.</summary>
public class BgSound : MonoBehaviour
{
    public int textKey;

    /// <summary>The key's name, kept for editing; the scripts read the key itself.</summary>
    [SerializeField] internal string? textKeyName;

    public AudioClip? bgClip;
}
