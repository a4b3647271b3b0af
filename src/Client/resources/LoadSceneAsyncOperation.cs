using System.Collections;
using Engine;

/// <summary>
/// A polled scene load: first the scene's bundle (with its dependencies) is opened, then the engine loads the scene.
/// Each read of <see cref="isDone"/> is one step; the bundle phase counts as no progress.
/// </summary>
public class LoadSceneAsyncOperation : AsyncOperationEx
{
    public string levelName;
    public LoadSceneMode mode;
    public int priority;
    public IEnumerator e;
    public AsyncOperation? sceneOperation;

    public LoadSceneAsyncOperation(string levelName, LoadSceneMode mode, int priority)
    {
        this.levelName = levelName;
        this.mode = mode;
        this.priority = priority;
        e = Steps();
    }

    public override bool isDone => !e.MoveNext();

    public override Engine.Object? asset => null;

    /// <summary>The scene load's flag; a value written before the scene load has started is lost.</summary>
    public override bool allowSceneActivation
    {
        get => sceneOperation?.allowSceneActivation ?? false;
        set
        {
            if (sceneOperation != null) sceneOperation.allowSceneActivation = value;
        }
    }

    public override float progress => sceneOperation?.progress ?? 0f;

    IEnumerator Steps()
    {
        var bundleOperation = NewBundleManager.instance.PrepareForLoadSceneAsync(levelName, priority);
        if (bundleOperation != null)
            while (!bundleOperation.isDone) yield return null;
        sceneOperation = SceneManager.LoadSceneAsync(levelName, mode);
        // a scene that exists nowhere ends the operation (the engine has logged it)
        if (sceneOperation == null) yield break;
        while (!sceneOperation.isDone) yield return null;
    }
}
