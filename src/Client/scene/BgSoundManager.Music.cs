using Engine;

public partial class BgSoundManager
{
    public void Play(AudioClip? clip) => Play(clip, true, bgFadeTime);

    public void Play(AudioClip? clip, bool push) => Play(clip, push, bgFadeTime);

    /// <summary>
    /// Changes the music: straight in on a disabled source, a fade-in for the first music, otherwise a cross-fade
    /// from what plays now; a Play during a cross-fade starts a new one from the volumes reached.
    /// </summary>
    public void Play(AudioClip? clip, bool push, float fadeTime)
    {
        if (push && clip != null) clipList.AddLast(clip);
        var current = Required(currentSound, nameof(currentSound));
        if (!current.enabled)
        {
            current.clip = clip;
            current.Play();
            return;
        }
        if (current.clip != null)
        {
            var incoming = Required(fadeInSound, nameof(fadeInSound));
            incoming.clip = clip;
            incoming.volume = fadeInSoundVolume * globalVolume;
            incoming.Play();
            StopMusicFades();
            currentSoundTweener = Fade(() => currentSoundVolume, SetCurrentVolume, 0f, fadeTime).OnComplete(FadeCallBack);
            fadeInSoundTweener = Fade(() => fadeInSoundVolume, SetFadeInVolume, maxBgSoundVolume, fadeTime);
            return;
        }
        current.clip = clip;
        current.volume = currentSoundVolume * globalVolume;
        current.Play();
        currentSoundTweener?.Kill();
        currentSoundTweener = Fade(() => currentSoundVolume, SetCurrentVolume, maxBgSoundVolume, fadeTime);
    }

    /// <summary>The end of a cross-fade: the new music becomes the current one, the silent old one the spare.</summary>
    public void FadeCallBack()
    {
        (currentSound, fadeInSound) = (fadeInSound, currentSound);
        (currentSoundVolume, fadeInSoundVolume) = (fadeInSoundVolume, currentSoundVolume);
        StopMusicFades();
        currentSoundTweener = null;
        fadeInSoundTweener = null;
    }

    /// <summary>Takes the clip off the music stack; when it was on top, the music below comes back.</summary>
    public void Pop(AudioClip? clip)
    {
        var node = clipList.Last;
        while (node != null && node.Value != clip) node = node.Previous;
        if (node == null) return;
        var wasTop = node == clipList.Last;
        clipList.Remove(node);
        if (wasTop && clipList.Last != null) Play(clipList.Last.Value, false, bgFadeTime);
    }

    /// <summary>Empties the music stack; the music plays on.</summary>
    public void Clear() => clipList.Clear();

    public void PlayMusicByUrl(string? url) => Required(music, nameof(music)).Play(url);

    public void EnableBg(bool enable) => EnableBg(enable, false);

    /// <summary>Music on or off, at once or over <see cref="bgFadeTime"/>; effects and voice are not touched.</summary>
    public void EnableBg(bool enable, bool instant)
    {
        if (enable == enableBg) return;
        enableBg = enable;
        globalSoundTweener?.Kill();
        globalSoundTweener = null;
        var target = enable ? 1f : 0f;
        if (instant) SetGlobalVolume(target);
        else globalSoundTweener = Fade(() => globalVolume, SetGlobalVolume, target, bgFadeTime);
    }

    public bool isEnableBg() => enableBg;

    Tweener Fade(Func<float> get, Action<float> set, float to, float seconds) => Tween.To(get, set, to, seconds).SetTarget(this);

    void StopMusicFades()
    {
        currentSoundTweener?.Kill();
        fadeInSoundTweener?.Kill();
    }

    void SetCurrentVolume(float v)
    {
        currentSoundVolume = v;
        Required(currentSound, nameof(currentSound)).volume = v * globalVolume;
    }

    void SetFadeInVolume(float v)
    {
        fadeInSoundVolume = v;
        Required(fadeInSound, nameof(fadeInSound)).volume = v * globalVolume;
    }

    void SetGlobalVolume(float v)
    {
        globalVolume = v;
        Required(currentSound, nameof(currentSound)).volume = currentSoundVolume * v;
        Required(fadeInSound, nameof(fadeInSound)).volume = fadeInSoundVolume * v;
    }
}
