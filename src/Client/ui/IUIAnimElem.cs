/// <summary>A window animation: one element or a group of them.</summary>
public class IUIAnimElem
{
    /// <summary>Seconds; an element of a group with 0 or less takes the group's.</summary>
    public float duration;
}
