using Engine;

/// <summary>A dialog with three buttons.</summary>
public class ThreeBtnDialog : OneBtnDialog
{
    public GameObject? cancelBtn;
    public UILabelEx? cancelBtnText;
    public GameObject? thirdBtn;
    public UILabelEx? thirdBtnText;
}
