using Widgets;

/// <summary>A dialog with three buttons.</summary>
public class ThreeBtnDialog : OneBtnDialog
{
    public UIButton? cancelBtn;
    public UILabelEx? cancelBtnText;
    public UIButton? thirdBtn;
    public UILabelEx? thirdBtnText;
}
