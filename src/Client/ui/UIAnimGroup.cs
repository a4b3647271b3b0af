/// <summary>Window animation elements played together; the longest one decides when the animation has ended.</summary>
public class UIAnimGroup : IUIAnimElem
{
    public List<UIAnimElem> anims = new();

    public UIAnimGroup()
    {
    }

    public UIAnimGroup(float duration, params UIAnimElem[] anims)
    {
        this.duration = duration;
        this.anims.AddRange(anims);
    }
}
