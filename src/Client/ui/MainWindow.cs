using Engine;
using Widgets;

/// <summary>The full-screen main window with its menu buttons and the player's summary.</summary>
public class MainWindow : Window
{
    public UIPanelEx? windowPanel;
    public GameObject? roleBtn;
    public GameObject[]? btnList;
    public GameObject[]? btnListSel;
    public UILabelEx? nickNameLb;
    public UILabelEx? levelLb;
    public UILabelEx? powerLb;
    public UILabelEx? vipLb;
    public UISlider? expSld;
    public UI2DSpriteEx? headIcon;
    public GameObject[]? suoList;
    public GameObject? taskObj;
    public GameObject? taskClose;
    public GameObject? taskOpen;
}
