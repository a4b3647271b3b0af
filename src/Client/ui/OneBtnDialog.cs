using Widgets;

/// <summary>A dialog with one button, and an item icon and count some dialogs show.</summary>
public class OneBtnDialog : Dialog
{
    public UIButton? okBtn;
    public UILabelEx? okBtnText;
    public UISprite? itemIcon;
    public UILabel? itemCount;
}
