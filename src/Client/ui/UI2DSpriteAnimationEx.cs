/*
 * Steps frameIndex through the frames on a timer. Play enables the component and shows the current
 * frame; Update then waits until the clock passes mUpdate, moves the index and calls UpdateSprite,
 * which shows the frame and sets the next due time.
 */
using Engine;

/// <summary>
/// A frame animation over sheet sprites that drives the sprite renderer or, without one, the sheet-sprite widget on
/// its object. It runs while enabled; without looping it disables itself at the end, and Play starts it again.
/// </summary>
public class UI2DSpriteAnimationEx : MonoBehaviour
{
    public int frameIndex;
    /// <summary>Frames a second; negative plays backwards, 0 holds the frame.</summary>
    public int framerate = 20;
    public bool ignoreTimeScale = true;
    public bool loop = true;
    public SpriteEx[]? frames;
    [NonSerialized] public SpriteRenderer? mUnitySprite;
    [NonSerialized] public UI2DSpriteEx? mNguiSprite;
    /// <summary>
    /// When the next frame is due, on the clock Now reads; at 20 frames a second it is set 0.05
    /// seconds ahead.
    /// </summary>
    [NonSerialized] public float mUpdate;

    public bool isPlaying => enabled;

    public int framesPerSecond
    {
        get => framerate;
        set => framerate = value;
    }

    float Now => ignoreTimeScale ? Time.unscaledTime : Time.time;

    int Count => frames?.Length ?? 0;

    protected override void Start() => Play();

    public void Play()
    {
        if (Count == 0) return;
        if (!enabled && !loop)
        {
            var next = framerate > 0 ? frameIndex + 1 : frameIndex - 1;
            // Restarts only a run that had reached its end: of 4 frames played forwards, index 3
            // goes back to 0, while a pause at index 1 resumes there.
            if (next < 0 || next >= Count) frameIndex = framerate < 0 ? Count - 1 : 0;
        }
        enabled = true;
        UpdateSprite();
    }

    public void Pause() => enabled = false;

    public void ResetToBeginning()
    {
        frameIndex = framerate < 0 ? Count - 1 : 0;
        UpdateSprite();
    }

    protected override void Update()
    {
        if (Count == 0)
        {
            enabled = false;
            return;
        }
        if (framerate == 0) return;
        var now = Now;
        // At most one step an update; a late update does not catch up on missed frames.
        if (now <= mUpdate) return;
        mUpdate = now;
        var next = framerate < 0 ? frameIndex - 1 : frameIndex + 1;
        if (!loop && (next < 0 || next >= Count))
        {
            enabled = false;
            return;
        }
        // The remainder of a negative number is negative in C#, hence the added Count: with 4
        // frames, -1 becomes 3 and 4 becomes 0.
        frameIndex = ((next % Count) + Count) % Count;
        UpdateSprite();
    }

    void UpdateSprite()
    {
        if (mUnitySprite == null && mNguiSprite == null)
        {
            mUnitySprite = GetComponent<SpriteRenderer>();
            mNguiSprite = GetComponent<UI2DSpriteEx>();
            if (mUnitySprite == null && mNguiSprite == null)
            {
                enabled = false;
                return;
            }
        }
        // Also catches an empty list, for which ResetToBeginning leaves 0 or -1.
        if (frameIndex < 0 || frameIndex >= Count) return;
        if (framerate != 0) mUpdate = Now + Mathf.Abs(1f / framerate);
        var frame = frames![frameIndex];
        // The renderer changes at once; the widget takes the frame in its own OnUpdate.
        if (mUnitySprite != null) SpriteExtension.SetSprite(mUnitySprite, frame?.sprite);
        else mNguiSprite!.nextSpriteEx = frame;
    }
}
