using Engine;
using Widgets;

/// <summary>The dialog that lists the game servers to choose from.</summary>
public class ServerDialog : OneBtnDialog
{
    public UISprite? serverIcon;
    public UILabel? serverName;
    public SpriteEx[]? SeverIconList;
    public UIButton? serverListBtn01;
    public UIButton? serverListBtn02;
    public GameObject? serverItem;
    public UIGrid? serverGrid;
    public GameObject? btn_Back;
    public GameObject? btn_Sure;
}
