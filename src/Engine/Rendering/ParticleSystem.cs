using Engine.Threading;

namespace Engine;

/// <summary>
/// A particle effect's clock and state: playing, paused or stopped, with its main settings. No particles are
/// simulated: a system that does not loop stops once its duration has passed at its simulation speed, and stopping
/// takes effect at once, as it would with no particles left alive. Its particle renderer draws it.
/// </summary>
public sealed class ParticleSystem : Component
{
    // the main settings that templates give, by these names; cloning copies them as fields
    [SerializeField] float duration = 5f;
    [SerializeField] bool loop = true;
    [SerializeField] float simulationSpeed = 1f;
    [SerializeField] bool playOnAwake = true;
    [SerializeField] int maxParticles = 1000;
    bool playing;
    bool paused;
    bool emitting;

    /// <summary>The main settings; a struct that reads and writes through to the system, as in <c>var m = ps.main; m.loop = false;</c>.</summary>
    public MainModule main => new(this);

    public bool isPlaying => playing;
    public bool isPaused => paused;
    public bool isStopped => !playing && !paused;
    public bool isEmitting => emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; set; }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps.paused && !ps.playing) ps.time = 0;
            ps.playing = true;
            ps.paused = false;
            ps.emitting = true;
        }
    }

    /// <summary>Both behaviours stop at once: with no particles simulated, none are left to die out.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren)) ps.Halt();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps.playing) continue;
            ps.playing = false;
            ps.paused = true;
        }
    }

    /// <summary>Removes the particles alive; none are simulated, so the state stays as it is.</summary>
    public void Clear(bool withChildren = true) => MainThread.Assert("ParticleSystem.Clear");

    public bool IsAlive(bool withChildren = true) => Systems(withChildren).Any(ps => ps.playing || ps.paused);

    void Halt()
    {
        playing = false;
        paused = false;
        emitting = false;
        time = 0;
    }

    List<ParticleSystem> Systems(bool withChildren)
    {
        MainThread.Assert("ParticleSystem");
        return withChildren ? [.. GetComponentsInChildren<ParticleSystem>()] : [this];
    }

    /// <summary>One frame of the clock; a system that does not loop ends at its duration, one that loops wraps.</summary>
    internal void Advance(float deltaTime)
    {
        if (!playing) return;
        time += deltaTime * simulationSpeed;
        if (time < duration) return;
        if (loop) time = duration > 0 ? time % duration : 0;
        else Halt();
    }

    // a system that plays on awake starts whenever its object becomes active; deactivation stops it
    internal override void EngineEnable()
    {
        RenderRegistry.Add(RenderRegistry.Current.ParticleSystems, this);
        if (playOnAwake) Play(false);
    }

    internal override void EngineDisable()
    {
        RenderRegistry.Current.ParticleSystems.Remove(this);
        Halt();
    }

    internal override void EngineDestroy() => RenderRegistry.Current.ParticleSystems.Remove(this);

    /// <summary>The main settings of a particle system.</summary>
    public readonly struct MainModule
    {
        readonly ParticleSystem system;

        internal MainModule(ParticleSystem system) => this.system = system;

        /// <summary>Seconds of one cycle; it can be changed only while the system is stopped.</summary>
        public float duration
        {
            get => system.duration;
            set
            {
                if (system.playing)
                {
                    Debug.LogError($"Setting the duration of '{system.name}' while it is still playing is not supported; stop it first.");
                    return;
                }
                system.duration = System.Math.Max(0.05f, value);
            }
        }

        public bool loop
        {
            get => system.loop;
            set => system.loop = value;
        }

        public float simulationSpeed
        {
            get => system.simulationSpeed;
            set => system.simulationSpeed = value;
        }

        public bool playOnAwake
        {
            get => system.playOnAwake;
            set => system.playOnAwake = value;
        }

        public int maxParticles
        {
            get => system.maxParticles;
            set => system.maxParticles = System.Math.Max(0, value);
        }
    }
}
