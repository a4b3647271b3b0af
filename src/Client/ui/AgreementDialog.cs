using Engine;

/// <summary>The dialog that shows the user agreements before play.</summary>
public class AgreementDialog : OneBtnDialog
{
    public GameObject? Agreement1;
    public GameObject? Agreement2;
    public GameObject? memberScroll;
    public UILabelEx? content1;
    public UILabelEx? content2;
}
