using Engine;

/// <summary>Base of the dialogs: a title, a content text and the object that blocks clicks around the dialog.</summary>
public class Dialog : Window
{
    public UILabelEx? title;
    public UILabelEx? content;
    public GameObject? blockClick;
}
