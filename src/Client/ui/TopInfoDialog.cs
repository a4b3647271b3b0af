/// <summary>The main window's top bar shown on its own.</summary>
public class TopInfoDialog : MainWindow
{
}
