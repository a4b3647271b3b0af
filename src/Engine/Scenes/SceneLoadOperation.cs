namespace Engine.Scenes;

/// <summary>An asynchronous scene load: parsed on its first step, then held at 0.9 until activation is allowed.</summary>
sealed class SceneLoadOperation(SceneState scenes, string sceneName, LoadSceneMode mode) : AsyncOperation
{
    List<GameObject>? prepared;

    internal override void Step()
    {
        if (prepared == null)
        {
            prepared = scenes.Prepare(sceneName);
            if (prepared == null)
            {
                Complete();
                return;
            }
            progress = 0.9f;
        }
        if (!allowSceneActivation) return;
        scenes.Activate(sceneName, prepared, mode);
        Complete();
    }
}
