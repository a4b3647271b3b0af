using Engine;

/// <summary>
/// The application's one sound manager: background music with cross-fades and a stack of clips that screens push
/// and pop, short effects on small channel pools where a new sound takes a free channel or pushes out a less
/// important one, one looping positioned channel that follows an object, voice lines, and the music and effect
/// switches. Main thread only.
/// </summary>
public partial class BgSoundManager : DontDestroyObject<BgSoundManager>
{
    public float maxBgSoundVolume = 0.5f;
    public float maxEffectVolume = 1f;

    /// <summary>Seconds of a music fade, also of the fades of <see cref="EnableBg(bool, bool)"/>.</summary>
    public float bgFadeTime = 2f;

    public Transform? playerNode;
    public AudioSource? currentSound;
    internal float currentSoundVolume;
    internal Tweener? currentSoundTweener;
    public AudioSource? fadeInSound;
    internal float fadeInSoundVolume;
    internal Tweener? fadeInSoundTweener;

    /// <summary>The music switch as a factor, 0 .. 1, on both music sources.</summary>
    internal float globalVolume = 1f;

    internal Tweener? globalSoundTweener;
    internal bool enableBg = true;
    public AudioSource? voice;
    public int soundEffectCount = 3;
    public AudioSource? soundEffect;
    public int soundEffect3dCount = 5;
    public AudioSource? soundEffect3d;
    public AudioSourceEx? music;
    internal SoundEffectInfo[]? soundEffectInfos;
    internal SoundEffectInfo[]? soundEffect3dInfos;
    internal SoundEffectInfo[]? loopSoundEffect3dInfos;

    /// <summary>The music stack; the last entry is on top.</summary>
    internal readonly LinkedList<AudioClip> clipList = new();

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(instance, this)) return;
        soundEffect3dInfos = BuildPool(soundEffect3d, soundEffect3dCount);
        soundEffectInfos = BuildPool(soundEffect, soundEffectCount);
        if (soundEffect3d != null)
        {
            var loopSource = Instantiate(soundEffect3d.gameObject, soundEffect3d.transform.parent);
            loopSource.name = "loop_effect_0";
            loopSoundEffect3dInfos = BuildPool(loopSource.GetComponent<AudioSource>(), 1);
        }
    }

    protected override void Update()
    {
        if (loopSoundEffect3dInfos == null) return;
        foreach (var info in loopSoundEffect3dInfos)
            if (info.parent != null && info.source != null) info.source.transform.position = info.parent.position;
    }

    /// <summary>Channel 0 is the model itself; each further channel a copy of the model's object beside it.</summary>
    static SoundEffectInfo[]? BuildPool(AudioSource? model, int count)
    {
        if (model == null) return null;
        var pool = new SoundEffectInfo[Math.Max(count, 0)];
        for (int i = 0; i < pool.Length; i++)
        {
            var source = i == 0 ? model : Instantiate(model.gameObject, model.transform.parent).GetComponent<AudioSource>();
            pool[i] = new SoundEffectInfo { source = source };
        }
        return pool;
    }

    public void PlayEffect(AudioClip? clip) => PlayEffect(clip, 1f, 1f, SoundEffectPriority.Default);

    public void PlayEffect(AudioClip? clip, float volume, float pitch) =>
        PlayEffect(clip, volume, pitch, SoundEffectPriority.Default);

    public void PlayEffect(AudioClip? clip, float volume, float pitch, SoundEffectPriority priority) =>
        PlayOnChannel(clip, volume, pitch, Vector3.zero, priority, soundEffectInfos, false);

    public void PlayEffect3d(AudioClip? clip, Vector3 position, SoundEffectPriority priority) =>
        PlayOnChannel(clip, 1f, 1f, position, priority, soundEffect3dInfos, false);

    public int PlayLoopEffect3d(AudioClip? clip, Transform? parent) =>
        PlayLoopEffect3d(clip, parent, 1f, 1f, SoundEffectPriority.Default);

    public int PlayLoopEffect3d(AudioClip? clip, Transform? parent, float volume, float pitch) =>
        PlayLoopEffect3d(clip, parent, volume, pitch, SoundEffectPriority.Default);

    /// <returns>0, the looping channel's index, when the clip plays on it; -1 when nothing plays (no clip, the
    /// channel busy with another clip, or no sound started).</returns>
    public int PlayLoopEffect3d(AudioClip? clip, Transform? parent, float volume, float pitch, SoundEffectPriority priority)
    {
        if (clip == null || loopSoundEffect3dInfos is not { Length: > 0 } pool) return -1;
        var held = pool[0].source?.clip;
        if (held != null) return held == clip ? 0 : -1;
        var taken = PlayOnChannel(clip, volume, pitch, Vector3.zero, priority, pool, true);
        if (taken == null) return -1;
        taken.parent = parent;
        return 0;
    }

    public void StopLoopEffect3d() => StopLoopEffect3d(0);

    public void StopLoopEffect3d(int index)
    {
        if (loopSoundEffect3dInfos == null || index < 0 || index >= loopSoundEffect3dInfos.Length) return;
        var info = loopSoundEffect3dInfos[index];
        if (info.source == null) return;
        // parent and end time stay: a channel without a clip at priority Unknown is taken by the next request
        info.source.Stop();
        info.priority = SoundEffectPriority.Unknown;
        info.source.clip = null;
    }

    public void PlayVoice(AudioClip? clip)
    {
        if (clip == null) return;
        var source = Required(voice, nameof(voice));
        source.clip = clip;
        source.Play();
    }

    /// <summary>Switches every effect channel (flat, looping, positioned) and the voice on or off.</summary>
    public void EnableEffect(bool enable)
    {
        foreach (var pool in new[] { soundEffectInfos, loopSoundEffect3dInfos, soundEffect3dInfos })
        {
            if (pool == null) continue;
            foreach (var info in pool)
                if (info.source != null) info.source.enabled = enable;
        }
        Required(voice, nameof(voice)).enabled = enable;
    }

    /// <summary>
    /// A free channel (its clip over), else the first of the least important channels below the request's priority;
    /// a channel at equal or higher priority is never cut off.
    /// </summary>
    SoundEffectInfo? PlayOnChannel(AudioClip? clip, float volume, float pitch, Vector3 position,
        SoundEffectPriority priority, SoundEffectInfo[]? pool, bool loop)
    {
        if (pool == null || priority == SoundEffectPriority.Unknown || clip == null) return null;
        var now = Time.time;
        SoundEffectInfo? taken = null;
        foreach (var info in pool)
        {
            if (info.endTime > now) continue;
            taken = info;
            break;
        }
        if (taken == null)
        {
            foreach (var info in pool)
                if (info.priority < priority && (taken == null || info.priority < taken.priority)) taken = info;
        }
        if (taken?.source is not { } source) return null;
        source.Stop();
        source.transform.position = position;
        source.volume = maxEffectVolume * volume;
        source.pitch = pitch;
        source.clip = clip;
        // the clip's nominal length: a pitched clip still holds its channel that long
        taken.endTime = now + clip.length;
        taken.priority = priority;
        source.loop = loop;
        source.Play();
        return taken;
    }

    /// <summary>The template must give every source; a missing one is a broken template, said as such.</summary>
    T Required<T>(T? part, string field) where T : Engine.Object =>
        part != null ? part : throw new InvalidOperationException($"BgSoundManager: the template gives no {field}");
}
