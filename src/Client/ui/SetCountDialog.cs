using Engine;
using Widgets;

/// <summary>A dialog that asks for a count, by buttons, typing or a slider.</summary>
public class SetCountDialog : TwoBtnDialog
{
    public GameObject? btn_minus;
    public GameObject? btn_add;
    public UIInput? countInput;
    public GameObject? item;
    public UISlider? sld;
    public GameObject? sldBtn;
}
