using Engine;

/// <summary>
/// Base of every component that draws debug text in the immediate-mode GUI pass; it draws only while the
/// process-wide switch and its own switch are both on.
/// </summary>
public class UILogBehaviour : MonoBehaviour
{
    public static bool globalEnableShowLog = true;

    public bool enableShowLog = true;

    protected override void OnGUI()
    {
        if (globalEnableShowLog && enableShowLog)
            myOnGUI();
    }

    public virtual void myOnGUI()
    {
    }
}
