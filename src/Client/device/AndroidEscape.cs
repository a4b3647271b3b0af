using Engine;

/// <summary>Quits the application when the back key (Escape) is released.</summary>
public class AndroidEscape : MonoBehaviour
{
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) Application.Quit();
    }
}
