namespace Engine.Scenes;

/// <summary>One loaded (or once loaded) scene: its name and its root objects in order.</summary>
sealed class SceneData
{
    public SceneData(int handle, string name, string path)
    {
        Handle = handle;
        Name = name;
        Path = path;
    }

    public int Handle { get; }
    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; set; } = true;
    public readonly List<GameObject> roots = new();
}
