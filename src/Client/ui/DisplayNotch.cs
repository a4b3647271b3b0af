using Engine;

/// <summary>Where a template's notch sits; a note for the layout, read by nothing at run time.</summary>
public class DisplayNotch : MonoBehaviour
{
    public enum NotchPosition
    {
        none = 0,
        left = 1,
        buttom = 2,
        right = 3,
        top = 4,
    }

    public NotchPosition notchPos;
}
