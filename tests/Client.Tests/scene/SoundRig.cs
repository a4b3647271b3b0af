using Engine;
using Engine.Testing;
using LuaBinding;

namespace Client.Tests.scene;

/// <summary>
/// The sound manager as a start-up template would make it (two music sources, voice, the model effect sources, the
/// URL music channel), on an engine whose frames are 0.1 s, with a Lua state that holds clips "a" .. "e" (10 s each)
/// and "short" (0.5 s) as globals.
/// </summary>
sealed class SoundRig : IDisposable
{
    public readonly HeadlessRun run = new(fixedDeltaTime: 0.1f);
    public readonly LuaState lua = new();
    public readonly BgSoundManager manager;
    public readonly Dictionary<string, AudioClip> clips = new();

    public SoundRig(Action<BgSoundManager>? configure = null, bool withEffects = true)
    {
        var root = new GameObject("BgSoundManager");
        root.SetActive(false);
        manager = root.AddComponent<BgSoundManager>();
        manager.currentSound = Source(root, "bg_a");
        manager.fadeInSound = Source(root, "bg_b");
        manager.voice = Source(root, "voice");
        if (withEffects)
        {
            manager.soundEffect = Source(root, "effect");
            manager.soundEffect3d = Source(root, "effect3d");
        }
        var music = Source(root, "music");
        manager.music = music.gameObject.AddComponent<AudioSourceEx>();
        configure?.Invoke(manager);
        root.SetActive(true);

        LuaBinder.Bind(lua);
        foreach (var name in new[] { "a", "b", "c", "d", "e" }) Clip(name, 10f);
        Clip("short", 0.5f);
        lua["m"] = manager;
    }

    public AudioClip Clip(string name, float seconds)
    {
        var clip = AudioClip.Create(name, (int)(seconds * 1000), 1, 1000, false);
        clips[name] = clip;
        lua[name] = clip;
        return clip;
    }

    static AudioSource Source(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform);
        return go.AddComponent<AudioSource>();
    }

    public object?[] Lua(string chunk) => lua.DoString(chunk);

    public void Seconds(float seconds) => run.Step((int)Math.Round(seconds / 0.1f));

    /// <summary>Which clip each channel of a pool holds, by name ("-" for none).</summary>
    public static string Clips(SoundEffectInfo[]? pool) =>
        pool == null ? "no pool" : string.Join(",", pool.Select(i => i.source!.clip?.name ?? "-"));

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }
}
