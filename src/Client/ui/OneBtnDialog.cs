using Engine;
using Widgets;

/// <summary>A dialog with one button, and an item icon and count some dialogs show.</summary>
public class OneBtnDialog : Dialog
{
    /// <summary>The button's object: clicks reach it through its event listener.</summary>
    public GameObject? okBtn;
    public UILabelEx? okBtnText;
    public UISprite? itemIcon;
    public UILabel? itemCount;
}
