/*
 * Wraps a nullable SceneData reference in a value type, so callers hold a light handle while
 * SceneState keeps the mutable record. Properties read through to that record, so a handle sees an
 * unload at once. A default handle reports 0, an empty name and no roots. Equality and hashing use
 * the number alone; SceneState counts up from 1, so no real scene equals a default handle.
 */
using Engine.Scenes;

namespace Engine;

/// <summary>A handle to a scene; it stays comparable after the scene is unloaded, but is no longer valid then.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    readonly SceneData? data;

    internal Scene(SceneData? data)
    {
        this.data = data;
    }

    internal SceneData? Data => data;

    public int handle => data?.Handle ?? 0;
    public string name => data?.Name ?? "";
    public string path => data?.Path ?? "";
    public bool isLoaded => data is { IsLoaded: true };
    public int rootCount => data?.roots.Count ?? 0;

    public bool IsValid() => data is { IsLoaded: true };

    /// <summary>
    /// Returns a copy, so callers can destroy or move roots while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => data?.roots.ToArray() ?? Array.Empty<GameObject>();

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        rootGameObjects.Clear();
        if (data != null) rootGameObjects.AddRange(data.roots);
    }

    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public override string ToString() => name;
}
