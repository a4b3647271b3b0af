using Engine;

/// <summary>A dialog with a confirming and a cancelling button.</summary>
public class TwoBtnDialog : OneBtnDialog
{
    public GameObject? cancelBtn;
    public UILabelEx? cancelBtnText;
}
