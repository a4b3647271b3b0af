using Engine;
using Kits.Video;

/// <summary>Picks one of its video files at random for the player on its object and starts the player.</summary>
public class RandomMovie : MonoBehaviour
{
    public string[] movieNames = [];

    protected override void Awake()
    {
        if (movieNames == null || movieNames.Length == 0) return;
        var player = GetComponent<MediaPlayerCtrl>();
        if (player == null) return;
        player.m_strFileName = movieNames[System.Random.Shared.Next(movieNames.Length)];
        player.enabled = true;
    }
}
