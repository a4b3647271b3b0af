/// <summary>A two-button dialog with a note of what is free.</summary>
public class WanderQuickDialog : TwoBtnDialog
{
    public UILabelEx? free;
}
