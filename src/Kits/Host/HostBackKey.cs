using Engine;

namespace Kits.Host;

/// <summary>Hands the back key (Escape on a desktop) to the host activity when the key is released.</summary>
public sealed class HostBackKey : MonoBehaviour
{
    public DesktopHostActivity? Activity { get; set; }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) Activity?.PressBack();
    }
}
