using Engine;
using Kits.Java;

namespace Kits.Video;

/// <summary>
/// The video player package's component: plays the file it names (under the shipped files, unless a full path or a
/// file address) into its video texture with the engine's decoder, and once a frame, while it plays, runs the
/// frame-update step that puts the texture on its targets. Each player has its object on the Android side, whose
/// "UpdateVideoTexture" the step calls when the engine renders on the main thread.
/// </summary>
public class MediaPlayerCtrl : MonoBehaviour
{
    static int lastPlayerId;

    public GameObject?[] m_TargetMaterial = [];
    public string m_strFileName = "";
    public bool m_bAutoPlay = true;
    public bool m_bLoop;

    /// <summary>Shown on the targets until the first frame, or none.</summary>
    public Texture2D? m_VideoTextureDummy;

    public Texture2D? m_VideoTexture;
    public int m_iAndroidMgrID;
    public bool m_bIsFirstFrameReady;
    public Action? OnVideoFirstFrameReady;
    public VideoEvent? m_eventOnVideoFirstFrameReady;

    /// <summary>The video ended (and does not loop).</summary>
    public Action? OnEnd;

    /// <summary>The video could not be played; the text says why.</summary>
    public Action<string>? OnVideoError;

    VideoDecoder? decoder;
    bool newFrame;

    /// <summary>The player's object on the Android side.</summary>
    protected JavaObject? AndroidPlayer { get; private set; }

    /// <summary>Whether the engine renders on a thread of its own; the desktop renders on the main thread.</summary>
    protected static bool RendersOnSeparateThread => false;

    public bool IsPlaying { get; private set; }

    protected override void Awake()
    {
        m_iAndroidMgrID = Interlocked.Increment(ref lastPlayerId);
        var peer = new JavaPeer("tarnveil.video.MediaPlayer");
        peer.DefineField("updates", 0);
        peer.DefineMethod("UpdateVideoTexture", [], _ =>
        {
            peer.SetField("updates", (int)peer.GetField("updates")! + 1);
            return null;
        });
        AndroidPlayer = new JavaObject(peer);
    }

    protected override void OnEnable()
    {
        if (m_bAutoPlay && !string.IsNullOrEmpty(m_strFileName)) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Close();

    /// <summary>Starts the named file from its beginning.</summary>
    public void Play()
    {
        Close();
        decoder = VideoDecoder.Open(FilePath(m_strFileName));
        m_VideoTexture = decoder.texture;
        decoder.finished += Finished;
        decoder.errorReceived += Failed;
        IsPlaying = true;
        if (m_VideoTextureDummy != null)
            foreach (var target in m_TargetMaterial)
                if (target != null && target.GetComponent<MeshRenderer>() is { material: { } m }) m.mainTexture = m_VideoTextureDummy;
    }

    public void Stop()
    {
        IsPlaying = false;
        Close();
    }

    public void Load(string fileName)
    {
        m_strFileName = fileName;
        Play();
    }

    protected override void Update()
    {
        if (!IsPlaying || decoder == null) return;
        newFrame = decoder.Advance(Time.deltaTime);
        if (IsPlaying) Call_UpdateVideoTexture();
    }

    /// <summary>Whether the last step put a new frame into the video texture.</summary>
    protected bool IsNewFrameReady() => newFrame;

    /// <summary>The frame-update step, once a frame while the video plays.</summary>
    protected virtual void Call_UpdateVideoTexture()
    {
        if (!IsNewFrameReady()) return;
        foreach (var target in m_TargetMaterial)
            if (target != null && target.GetComponent<MeshRenderer>() is { material: { } m }) m.mainTexture = m_VideoTexture;
        AndroidPlayer?.Call("UpdateVideoTexture");
    }

    /// <summary>The render event a plug-in would get on the render thread; the desktop renders on the main thread.</summary>
    protected static void IssueRenderEvent(int eventId) => Debug.Log($"video render event {eventId}");

    void Finished()
    {
        if (m_bLoop)
        {
            Play();
            return;
        }
        IsPlaying = false;
        OnEnd?.Invoke();
    }

    void Failed(string error)
    {
        IsPlaying = false;
        Debug.LogError("video: " + error);
        OnVideoError?.Invoke(error);
    }

    void Close()
    {
        decoder?.Dispose();
        decoder = null;
    }

    static string FilePath(string name)
    {
        if (name.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return Uri.UnescapeDataString(name[7..]);
        return Path.IsPathRooted(name) ? name : Path.Combine(Application.streamingAssetsPath, name);
    }
}
