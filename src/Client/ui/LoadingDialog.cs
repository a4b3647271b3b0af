using Engine;

/// <summary>The dialog shown while something loads, with its turning circle.</summary>
public class LoadingDialog : Dialog
{
    public GameObject? circle;
}
