namespace Engine.Audio;

/// <summary>Distance attenuation and stereo pan of a source as heard from a listener, blended by the source's spatial share.</summary>
static class AudioSpatial
{
    /// <summary>Gain factor in 0..1 for a positioned sound at this distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        var min = MathF.Max(minDistance, 0f);
        var max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        return mode switch
        {
            AudioRolloffMode.Linear => max <= min ? 0f : 1f - System.Math.Clamp((distance - min) / (max - min), 0f, 1f),
            // past the maximum distance the sound stays as quiet as it was there
            _ => min <= 0f ? 0f : min / MathF.Min(distance, max),
        };
    }

    /// <summary>Pan from -1 (left) to 1 (right) of a sound at <paramref name="offset"/> from a listener facing along its axes.</summary>
    public static float Pan(Vector3 offset, Vector3 listenerRight)
    {
        var distance = offset.magnitude;
        return distance < 1e-6f ? 0f : System.Math.Clamp(Vector3.Dot(offset / distance, listenerRight.normalized), -1f, 1f);
    }

    /// <summary>The gain and pan the output gets for the source, heard from the listener (none: a flat sound).</summary>
    public static (float gain, float pan) Mix(AudioSource source, Transform? listener)
    {
        if (source.mute) return (0f, source.panStereo);
        var blend = System.Math.Clamp(source.spatialBlend, 0f, 1f);
        if (listener == null || blend == 0f) return (source.volume, source.panStereo);
        var offset = source.transform.position - listener.position;
        var attenuation = Attenuation(offset.magnitude, source.minDistance, source.maxDistance, source.rolloffMode);
        var gain = source.volume * (1f - blend + blend * attenuation);
        var pan = source.panStereo * (1f - blend) + Pan(offset, listener.right) * blend;
        return (gain, pan);
    }
}
