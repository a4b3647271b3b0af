using Engine;

/// <summary>Placed in boot scenes: leads into the scene "login" when the game starts here, before the persistent hub exists.</summary>
public class SceneToloading : MonoBehaviour
{
    protected override void Start()
    {
        if (MyEventObject.instance == null || SceneManager.GetActiveScene().name == "init") SceneManager.LoadScene("login");
    }
}
