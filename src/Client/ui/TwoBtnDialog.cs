using Widgets;

/// <summary>A dialog with a confirming and a cancelling button.</summary>
public class TwoBtnDialog : OneBtnDialog
{
    public UIButton? cancelBtn;
    public UILabelEx? cancelBtnText;
}
