using Engine;

/// <summary>Loads the named scene when it starts; it opens no bundles, so a bundled scene's bundle must be open already.</summary>
public class LoadScene : MonoBehaviour
{
    public string? sceneName;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(sceneName)) SceneManager.LoadScene(sceneName);
    }
}
