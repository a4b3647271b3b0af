namespace Engine;

/// <summary>The ears of the scene: positioned sounds are attenuated and panned from the first enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void EngineEnable() => Audio.AudioMixer.Current.AddListener(this);

    internal override void EngineDisable() => Audio.AudioMixer.Current.RemoveListener(this);

    internal override void EngineDestroy() => Audio.AudioMixer.Current.RemoveListener(this);
}
