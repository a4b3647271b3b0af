using Engine;
using Kits.Video;
using Widgets;

/// <summary>The intro scene: its video plays once per installation, then the scene "login" follows, once.</summary>
public class VideoScene : MonoBehaviour
{
    public const string ShowedKey = "video_showed";

    public MediaPlayerCtrl? bg;
    public GameObject? skipBtn;
    public bool go = true;

    protected override void Awake() => Login.GlobalInit();

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(ShowedKey) == 1 && !Application.isEditor)
        {
            GotoLogin();
            return;
        }
        if (bg == null)
        {
            // nothing to play: the video is over
            OnEnd();
            return;
        }
        // a video that cannot be played ends at once, as one that played to its end does
        bg.OnEnd += OnEnd;
        bg.OnVideoError += OnError;
        if (skipBtn != null) UIEventListener.Get(skipBtn).onClick = _ => OnEnd();
    }

    void OnError(string message)
    {
        Debug.LogWarning("intro video: " + message);
        OnEnd();
    }

    void OnEnd()
    {
        if (bg != null)
        {
            bg.OnEnd -= OnEnd;
            bg.OnVideoError -= OnError;
        }
        PlayerPrefs.SetInt(ShowedKey, 1);
        GotoLogin();
    }

    void GotoLogin()
    {
        if (!go) return;
        go = false;
        SceneManager.LoadScene("login");
    }
}
