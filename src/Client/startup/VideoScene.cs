using Engine;
using Engine.Video;
using Widgets;

/// <summary>The intro scene: its video plays once per installation, then the scene "login" follows, once.</summary>
public class VideoScene : MonoBehaviour
{
    public const string ShowedKey = "video_showed";

    public VideoPlayer? bg;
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
            OnEnd(null);
            return;
        }
        bg.loopPointReached += OnEnd;
        if (skipBtn != null) UIEventListener.Get(skipBtn).onClick = _ => OnEnd(null);
    }

    void OnEnd(VideoPlayer? source)
    {
        if (bg != null) bg.loopPointReached -= OnEnd;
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
